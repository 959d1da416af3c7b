namespace PoseMatch.Desktop.Host;

/// <summary>Writes the icon files into the folder given.</summary>
internal static class IconWriter
{
    private static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: PoseMatch.IconWriter FOLDER (writes posematch.ico and posematch.icns)");
            return 2;
        }

        IconFiles.WriteAll(args[0]);
        return 0;
    }
}
