namespace Velmo.Engine;

/// <summary>The system clipboard; text only.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>A clipboard that lives in this process, for tests and for runs without a window.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string text = string.Empty;

    public string GetText() => text;

    public void SetText(string value) => text = value ?? string.Empty;
}
