using Velmo.Engine;

namespace VelmoPool.Tables;

/// <summary>The ball-return tray beside the table; its rolling sound plays while a ball runs along it.</summary>
public sealed class BallCollector : Component
{
    public AudioSource? audioSrc;
    public AudioClip? collectorSound;

    public override void Awake() => audioSrc ??= GetComponent<AudioSource>();

    public void StartCollectorSound()
    {
        if (audioSrc == null)
            return;
        audioSrc.Loop = true;
        audioSrc.Clip = collectorSound;
        audioSrc.Play();
    }

    public void StopCollectorSound() => audioSrc?.Stop();
}
