using System;
using System.IO;
using Raylib_cs;

namespace Coreline.Desktop.Host;

/// <summary>
/// Saves what the window shows as a PNG. Reads the frame back (raylib's own screenshot call drops
/// the folder of its path) and stores it as RGB, since the read-back keeps blended alpha.
/// </summary>
internal static class Screenshot
{
    /// <summary>Call after the frame is drawn and before it is presented.</summary>
    public static bool Save(string path, Coreline.Platform.Objects.EngineLog log)
    {
        string full = Path.GetFullPath(path);
        try
        {
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            log.Error($"Could not make the folder for screenshot '{full}': {exception.Message}");
            return false;
        }
        // Everything drawn so far must reach the back buffer before it is read.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            if (!Raylib.ExportImage(image, full))
            {
                log.Error($"Could not write screenshot '{full}'.");
                return false;
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        log.Info($"Screenshot saved to {full}");
        return true;
    }
}
