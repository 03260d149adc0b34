using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Rubble.Engine.Raylib;

/// <summary>A requested screenshot: saved as PNG from the frame being drawn, optionally scaled, with what went wrong.</summary>
internal sealed class Screenshot
{
    private string? _path;
    private int? _width;

    /// <summary>Set after a requested screenshot: null when it was saved, else what went wrong.</summary>
    public string? Error { get; private set; }

    /// <summary>Asks for the next frame at the path; scaled to <paramref name="width"/> pixels across (the height in
    /// proportion) when one is given.</summary>
    public void Request(string path, int? width)
    {
        _path = Path.GetFullPath(path);
        _width = width;
    }

    /// <summary>Saves the picture drawn so far when a screenshot was asked for.</summary>
    public void SaveIfRequested()
    {
        if (_path == null) return;
        var path = _path;
        _path = null;
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        try
        {
            if (_width is { } width && width != image.Width)
                ImageResize(ref image, width, Math.Max(1, (int)Math.Round(image.Height * (double)width / image.Width)));
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            Error = ExportImage(image, path) ? null : $"raylib could not write {path}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Error = $"cannot write {path}: {e.Message}";
        }
        finally
        {
            UnloadImage(image);
        }
    }
}
