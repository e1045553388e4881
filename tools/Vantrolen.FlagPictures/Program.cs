// Draws the leaderboard's flag pictures: one PNG per flag id into the given folder (by default the
// game's Content/Pictures/flags). Run it again after changing a flag and commit the pictures.
// "--sheet FILE" writes all flags side by side into one picture instead, to look them over.
using System.IO.Compression;
using Vantrolen.FlagPictures;
using Vantrolen.Drawing;

const int width = 96, height = 64;
if (args is ["--sheet", var sheetPath])
{
    const int perRow = 6, gap = 8;
    var rows = (Flags.All.Count + perRow - 1) / perRow;
    var (sheetWidth, sheetHeight) = (perRow * (width + gap) + gap, rows * (height + gap) + gap);
    var sheet = new byte[sheetWidth * sheetHeight * 4];
    Array.Fill(sheet, (byte)48);
    var i = 0;
    foreach (var draw in Flags.All.Values)
    {
        var flag = draw().Render(width, height).Rgba;
        var (left, top) = (gap + i % perRow * (width + gap), gap + i / perRow * (height + gap));
        for (var y = 0; y < height; y++)
        {
            flag.Slice(y * width * 4, width * 4).CopyTo(sheet.AsSpan(((top + y) * sheetWidth + left) * 4));
        }

        i++;
    }

    File.WriteAllBytes(sheetPath, PngEncoder.Encode(sheetWidth, sheetHeight, sheet, CompressionLevel.SmallestSize));
    return;
}

var folder = args.Length > 0 ? args[0] : Path.Combine("src", "Vantrolen.Game", "Content", "Pictures", "flags");
Directory.CreateDirectory(folder);
foreach (var (id, draw) in Flags.All)
{
    var path = Path.Combine(folder, id + ".png");
    File.WriteAllBytes(path, draw().Render(width, height).ToPng(CompressionLevel.SmallestSize));
    Console.WriteLine(path);
}
