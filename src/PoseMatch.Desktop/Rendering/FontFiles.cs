namespace PoseMatch.Desktop.Rendering;

/// <summary>Where to look for the UI font: the one shipped with the game first, then common system fonts.</summary>
internal static class FontFiles
{
    public const string Shipped = "DejaVuSans-Bold.ttf";

    public static List<string> Candidates() =>
    [
        Path.Combine(AppContext.BaseDirectory, "Data", "Fonts", Shipped),
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
    ];
}
