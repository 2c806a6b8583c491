namespace VelmoPool.Hud;

/// <summary>The shot controls a match screen shares between its players' cues: the power strip and the spin widgets.</summary>
public interface IShotControlSet
{
    Slider? CueSlider { get; }

    SpinKnobButton? SpinKnobButton { get; }

    SpinMenu? SpinMenu { get; }

    SpinKnob? SpinKnob { get; }
}
