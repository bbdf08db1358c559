using Skyrope.Platform.Storage;

namespace Skyrope.Game.Tests;

/// <summary>What a crash at this moment would leave of a saved game: a copy of its files as they are now.</summary>
public static class SaveSnapshot
{
    /// <summary>Copies the save files of <paramref name="folder"/> into a new folder beside it and returns that folder.</summary>
    public static string Take(string folder)
    {
        var copy = folder + "-" + Guid.NewGuid().ToString("N");
        Directory.CreateDirectory(copy);
        foreach (var file in Directory.GetFiles(folder, SettingsStore.FileName + "*"))
            File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        return copy;
    }
}
