using Quml.Importers;
using Quml.Packages;

namespace Quml.App;

/// <summary>
/// The app's authoring session (--author): the launcher runs the simulated mode, whose package is read from the
/// authoring folder through the packer's importers, and a watcher reloads what the author saves there.
/// </summary>
public static class AuthoringSession
{
    /// <summary>Sets the session up before the start scene loads; the reason when it cannot run.</summary>
    public static string? Start()
    {
        string folder;
        try
        {
            folder = EditorSimulateModeHelper.FindAuthoringFolder();
        }
        catch (DirectoryNotFoundException e)
        {
            return "Quml: --author needs an authoring folder: " + e.Message;
        }
        if (!Directory.Exists(folder)) return $"Quml: --author: the authoring folder {folder} does not exist";
        EditorSimulateModeHelper.Importers = AuthoringImporters.Simulated;
        StartUp.SimulatedMode = true;
        AuthoringReload.Watch(folder);
        Console.WriteLine($"Quml: authoring session over {Path.GetFullPath(folder)}: saved scripts, levels, templates, models and textures are reloaded");
        return null;
    }
}
