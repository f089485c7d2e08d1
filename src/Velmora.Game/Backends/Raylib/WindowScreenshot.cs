using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Velmora.Game.Backends.Raylib;

/// <summary>Writes what the window's back buffer holds as a PNG file.</summary>
internal static class WindowScreenshot
{
    public static void Write(string path)
    {
        Rlgl.DrawRenderBatchActive();
        // LoadImageFromScreen keeps the path whole (TakeScreenshot drops its directory part).
        var image = Rl.LoadImageFromScreen();
        try
        {
            var directory = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
            // Written beside the target and moved over it: a reader never sees half a file.
            var temporary = path + ".part.png";
            if (!Rl.ExportImage(image, temporary))
            {
                Log.Error($"window: cannot write the screenshot {path}");
                return;
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch (IOException e)
        {
            Log.Error($"window: cannot write the screenshot {path}: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Error($"window: cannot write the screenshot {path}: {e.Message}");
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }
}
