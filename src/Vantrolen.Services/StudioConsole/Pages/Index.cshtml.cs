using System.Globalization;
using Vantrolen.Services.Storage;

namespace Vantrolen.Services.StudioConsole.Pages;

/// <summary>The overview: players, coin codes, and the presence pings of the last 14 days as a bar chart drawn here as SVG.</summary>
public sealed class IndexModel : ConsolePage
{
    public const int DayCount = 14;

    public ConsoleFigures Figures { get; private set; } = new(0, 0, 0);

    public IReadOnlyList<(DateOnly Day, long Pings)> Days { get; private set; } = [];

    public BarChart Chart { get; private set; } = BarChart.For([]);

    public async Task OnGetAsync()
    {
        var cancel = HttpContext.RequestAborted;
        Figures = await ConsoleStore.FiguresAsync(cancel);
        var today = Clock.GetUtcNow().ToUnixTimeMilliseconds() / 86_400_000;
        var pings = await ConsoleStore.PingsPerDayAsync(today - DayCount + 1, cancel);
        Days = Enumerable.Range(0, DayCount)
            .Select(i => today - DayCount + 1 + i)
            .Select(day => (DateOnly.FromDateTime(DateTime.UnixEpoch.AddDays(day)), pings.TryGetValue(day, out var n) ? n : 0L))
            .ToList();
        Chart = BarChart.For(Days);
    }

    /// <summary>An SVG text element (Razor keeps its own meaning for a literal one in code).</summary>
    public static Microsoft.AspNetCore.Html.HtmlString Label(int x, int y, string anchor, string text) =>
        new(FormattableString.Invariant($"<text x=\"{x}\" y=\"{y}\" text-anchor=\"{anchor}\">{System.Net.WebUtility.HtmlEncode(text)}</text>"));

    /// <summary>The bars' places in the SVG's own units: the tallest bar reaches the top; an empty day has no bar.</summary>
    public sealed record BarChart(int Width, int Height, int Left, int Top, int Baseline, int BarWidth, long Max, IReadOnlyList<Bar> Bars)
    {
        public static BarChart For(IReadOnlyList<(DateOnly Day, long Pings)> days)
        {
            const int width = 720, height = 220, left = 56, top = 12, baseline = 190, step = 46, barWidth = 32;
            var max = Math.Max(1, days.Count == 0 ? 1 : days.Max(d => d.Pings));
            var bars = days.Select((d, i) =>
            {
                var h = (int)Math.Round((double)d.Pings / max * (baseline - top));
                return new Bar(left + 10 + i * step, baseline - h, h, d.Pings,
                    d.Day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), d.Day.ToString("dd", CultureInfo.InvariantCulture));
            }).ToList();
            return new BarChart(width, height, left, top, baseline, barWidth, max, bars);
        }
    }

    public sealed record Bar(int X, int Y, int Height, long Pings, string Label, string Short);
}
