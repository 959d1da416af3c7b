using System.Globalization;

namespace PoseMatch.Desktop.Diagnostics;

/// <summary>Numbered screenshot files in one folder; a number already used is never written over.</summary>
internal sealed class Screenshots(string folder)
{
    public const string Prefix = "posematch-";

    /// <summary>The screenshots' folder inside the data folder.</summary>
    public const string FolderName = "screenshots";

    public string Folder { get; } = folder;

    /// <summary>The next free path: one past the highest number in the folder.</summary>
    public string NextPath()
    {
        int highest = 0;
        if (Directory.Exists(Folder))
        {
            foreach (string file in Directory.EnumerateFiles(Folder, Prefix + "*.png"))
            {
                string stem = Path.GetFileNameWithoutExtension(file)[Prefix.Length..];
                if (int.TryParse(stem, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > highest)
                {
                    highest = n;
                }
            }
        }

        for (int n = highest + 1; ; n++)
        {
            string path = Path.Combine(Folder, string.Create(CultureInfo.InvariantCulture, $"{Prefix}{n:D4}.png"));
            if (!File.Exists(path))
            {
                return path;
            }
        }
    }
}
