// Draws the leaderboard's flag pictures: one PNG per flag id into the given folder (by default the
// game's Content/Pictures/flags). Run it again after changing a flag and commit the pictures.
// "--sheet FILE" writes all flags side by side into one picture instead, to look them over.
using System.CommandLine;
using System.IO.Compression;
using Vantrolen.FlagPictures;
using Vantrolen.Drawing;

const int width = 96, height = 64;
var folderArgument = new Argument<string>("FOLDER")
{
    Description = "where the pictures go, one PNG per flag id",
    Arity = ArgumentArity.ZeroOrOne,
    DefaultValueFactory = _ => Path.Combine("src", "Vantrolen.Game", "Content", "Pictures", "flags"),
};
// A mistyped option would otherwise be taken for the folder and get pictures written into it.
folderArgument.Validators.Add(result =>
{
    if (result.Tokens is [{ Value: var text }] && text.StartsWith('-'))
    {
        result.AddError($"unknown option '{text}'");
    }
});
var sheetOption = new Option<string>("--sheet") { Description = "write all flags side by side into this one picture instead, to look them over", HelpName = "FILE" };
var root = new RootCommand("Draws the leaderboard's flag pictures.") { folderArgument, sheetOption };
root.SetAction(_ => 0);
var parsed = root.Parse(args);
if (parsed.Errors.Count > 0)
{
    // The services' form: one line, the help's hint, code 2 and nothing written.
    Console.Error.WriteLine($"Vantrolen.FlagPictures: {parsed.Errors[0].Message}");
    Console.Error.WriteLine("Run with --help to list the options.");
    return 2;
}

if (parsed.Action is System.CommandLine.Help.HelpAction)
{
    return parsed.Invoke();
}

if (parsed.GetValue(sheetOption) is { } sheetPath)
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
    return 0;
}

var folder = parsed.GetValue(folderArgument)!;
Directory.CreateDirectory(folder);
foreach (var (id, draw) in Flags.All)
{
    var path = Path.Combine(folder, id + ".png");
    File.WriteAllBytes(path, draw().Render(width, height).ToPng(CompressionLevel.SmallestSize));
    Console.WriteLine(path);
}

return 0;
