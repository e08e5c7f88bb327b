namespace Shadowstrike.Platform.UI;

/// <summary>
/// A picture read from an image file (a still made ahead by a tool and shipped with the content), drawn to
/// cover its box: cut to the box's shape, never stretched out of it. The host reads and draws it; a host
/// that cannot (headless) draws nothing, and neither does a file that is missing or not read yet.
/// </summary>
public sealed class FilePicture : Graphic
{
    public FilePicture() { raycastTarget = false; }

    /// <summary>Set by a host that draws file pictures: starts reading a file as soon as a picture names it,
    /// so that it is ready by the time the picture first shows.</summary>
    public static Action<string>? prepare;

    string filePath = "";

    /// <summary>The image file, a full path.</summary>
    public string path
    {
        get => filePath;
        set
        {
            filePath = value;
            if (value.Length > 0) prepare?.Invoke(value);
        }
    }
}
