/*
 * Turns arrays of figures into PNG plots and hands back the markdown that embeds them. The
 * constructor must run first: it creates the output folder and registers the font. Lines, Bars and
 * Ratios then follow one path: New makes a titled plot, the method adds data, ticks and limits,
 * and Save writes the file and returns the link. NaN stands for "no figure" in Lines and Bars and
 * is left out of the drawing. Both logarithmic plots draw log10 of the values on a plain axis and
 * write the real values on the ticks.
 */
using ScottPlot;

namespace Zelvano.Report;

/// <summary>The report's PNG plots, drawn with ScottPlot in the game's DejaVu Sans.</summary>
internal sealed class Charts
{
    private const string FontName = "DejaVu Sans";
    private const int Width = 900;
    private const int Height = 420;

    /// <summary>
    /// Series take colours by index modulo the length, so a ninth series gets the first colour
    /// again. Ratios uses entry 1 for values of at least 1 and entry 0 below that.
    /// </summary>
    private static readonly Color[] Palette =
    [
        Color.FromHex("#1f77b4"), Color.FromHex("#ff7f0e"), Color.FromHex("#2ca02c"), Color.FromHex("#d62728"),
        Color.FromHex("#9467bd"), Color.FromHex("#8c564b"), Color.FromHex("#e377c2"), Color.FromHex("#7f7f7f"),
    ];

    private readonly string folder;
    /// <summary>
    /// The folder as the markdown link names it, seen from the report; the files themselves are
    /// written to the other path.
    /// </summary>
    private readonly string linkFolder;
    /// <summary>
    /// True only if the regular font file was found. Otherwise no plot is given the font name and
    /// ScottPlot's own default stays.
    /// </summary>
    private readonly bool fontLoaded;

    public Charts(string folder, string linkFolder)
    {
        this.folder = folder;
        this.linkFolder = linkFolder;
        Directory.CreateDirectory(folder);
        var fonts = Path.Combine(AppContext.BaseDirectory, "Fonts");
        var regular = Path.Combine(fonts, "DejaVuSans.ttf");
        var bold = Path.Combine(fonts, "DejaVuSans-Bold.ttf");
        if (File.Exists(regular))
        {
            Fonts.AddFontFile(FontName, regular, bold: false, italic: false);
            if (File.Exists(bold))
            {
                Fonts.AddFontFile(FontName, bold, bold: true, italic: false);
            }

            fontLoaded = true;
        }
    }

    /// <summary>Lines over a shared x; each series its own name. Returns the markdown image link.</summary>
    public string Lines(string file, string title, string xLabel, string yLabel, IReadOnlyList<(string Name, double[] X, double[] Y)> series, bool stepped = false, bool logY = false)
    {
        var plot = New(title, xLabel, yLabel + (logY ? " (logarithmic)" : string.Empty));
        // The range starts inverted, so low stays above high when no series has a point; the tick
        // code below tests for that.
        double low = double.MaxValue, high = double.MinValue;
        for (var i = 0; i < series.Count; i++)
        {
            var (name, allX, allY) = series[i];

            // A value not measured yet (no collection so far, say) is left out, not drawn as zero.
            var keep = Enumerable.Range(0, Math.Min(allX.Length, allY.Length)).Where(k => !double.IsNaN(allY[k])).ToArray();
            // Min and Max throw on an empty array, so an empty series is skipped here. The index
            // still advances, so the other series keep their colours.
            if (keep.Length == 0)
            {
                continue;
            }

            double[] x = [.. keep.Select(k => allX[k])];
            // Values below 1e-6 are raised to it, since zero has no finite logarithm. 100 is drawn
            // at 2, and 0 at -6.
            double[] y = [.. keep.Select(k => logY ? Math.Log10(Math.Max(allY[k], 1e-6)) : allY[k])];
            low = Math.Min(low, y.Min());
            high = Math.Max(high, y.Max());
            var line = plot.Add.Scatter(x, y, Palette[i % Palette.Length]);
            if (series.Count > 1)
            {
                line.LegendText = name;
            }

            line.MarkerSize = x.Length > 60 ? 0 : 4;
            line.LineWidth = 1.5f;
            line.ConnectStyle = stepped ? ConnectStyle.StepHorizontal : ConnectStyle.Straight;
        }

        if (logY && low <= high)
        {
            var ticks = new List<double>();
            // Ticks go at 1, 2 and 5 times each power of ten, within 0.3 of the data. For low -0.5
            // and high 1.2 the decades run from -1 to 2, and the ticks kept read 0.2, 0.5, 1, 2,
            // 5, 10 and 20.
            for (var decade = Math.Floor(low); decade <= Math.Ceiling(high); decade++)
            {
                foreach (var step in new[] { 1.0, 2.0, 5.0 })
                {
                    var t = decade + Math.Log10(step);
                    if (t >= low - 0.3 && t <= high + 0.3)
                    {
                        ticks.Add(t);
                    }
                }
            }

            // The positions are logarithms, so each label raises ten to its position to show the
            // real value again.
            plot.Axes.Left.SetTicks([.. ticks], [.. ticks.Select(t => Math.Pow(10, t).ToString("0.###", System.Globalization.CultureInfo.InvariantCulture))]);
            plot.Axes.SetLimitsY(low - 0.2, high + 0.2);
        }
        else
        {
            plot.Axes.Margins(bottom: 0);
        }

        if (series.Count > 1)
        {
            plot.ShowLegend(Alignment.UpperLeft);
        }
        else
        {
            plot.HideLegend();
        }

        return Save(plot, file, title);
    }

    /// <summary>Bars in groups: one group a label on the x axis, one bar a series within it.</summary>
    public string Bars(string file, string title, string yLabel, string[] groups, IReadOnlyList<(string Name, double[] Values)> series, double? reference = null, string valueFormat = "0.##")
    {
        var plot = New(title, string.Empty, yLabel);
        var bars = new List<Bar>();
        // A group's bars share 0.8 of the unit between two groups, which leaves a gap of 0.2. The
        // Max keeps an empty series list from dividing by zero.
        var width = 0.8 / Math.Max(1, series.Count);
        for (var s = 0; s < series.Count; s++)
        {
            for (var g = 0; g < groups.Length; g++)
            {
                // Each series needs a value for each group, in the order of the groups; a NaN
                // leaves its place empty without moving the other bars.
                var v = series[s].Values[g];
                if (double.IsNaN(v))
                {
                    continue;
                }

                // The offset centres the bars on the group's position g. With three series the
                // width is about 0.267 and the bars stand at g - 0.267, g and g + 0.267; with one
                // series the offset is 0.
                bars.Add(new Bar
                {
                    Position = g + ((s - ((series.Count - 1) / 2.0)) * width),
                    Value = v,
                    Size = width * 0.9,
                    FillColor = Palette[s % Palette.Length],
                    Label = v.ToString(valueFormat, System.Globalization.CultureInfo.InvariantCulture),
                });
            }
        }

        var plotted = plot.Add.Bars(bars);
        plotted.ValueLabelStyle.FontSize = 11;
        if (fontLoaded)
        {
            plotted.ValueLabelStyle.FontName = FontName;
        }

        if (series.Count > 1)
        {
            // The bars of all series are added as one plottable, so the legend is built by hand,
            // with the same colour rule as the bars.
            var items = new List<LegendItem>();
            for (var s = 0; s < series.Count; s++)
            {
                items.Add(new LegendItem { LabelText = series[s].Name, FillColor = Palette[s % Palette.Length] });
            }

            // Below the plot, where no bar or label is.
            plot.Legend.ManualItems.AddRange(items);
            plot.ShowLegend(Edge.Bottom);
        }

        if (reference is double r)
        {
            var line = plot.Add.HorizontalLine(r);
            line.LineColor = Colors.Black.WithAlpha(0.5);
            line.LinePattern = LinePattern.Dashed;
        }

        var ticks = new double[groups.Length];
        for (var g = 0; g < groups.Length; g++)
        {
            ticks[g] = g;
        }

        plot.Axes.Bottom.SetTicks(ticks, groups);
        plot.Axes.Bottom.MajorTickStyle.Length = 0;
        // No space below the bars, and some above for the value labels.
        plot.Axes.Margins(bottom: 0, top: 0.12);
        return Save(plot, file, title);
    }

    /// <summary>
    /// Ratios as horizontal bars on a logarithmic axis, one a row in the order given: a bar to the right is above
    /// its peer, one to the left below it, and 2 and 0.5 lie equally far from 1.
    /// </summary>
    public string Ratios(string file, string title, string[] labels, double[] values)
    {
        var plot = New(title, "ratio (logarithmic)", string.Empty);
        var bars = new List<Bar>();
        // Both bounds start at 0, the logarithm of 1, so the line for equality stays in view even
        // if all ratios lie on one side.
        var low = 0.0;
        var high = 0.0;
        for (var i = 0; i < labels.Length; i++)
        {
            // Needs a positive value. 2 becomes 0.301 and 0.5 becomes -0.301, bars of equal length
            // on either side of 0.
            var v = Math.Log10(values[i]);
            low = Math.Min(low, v);
            high = Math.Max(high, v);
            // Positions grow upwards, so they are counted down to put the first label on top: of
            // ten labels the first stands at 9. The ticks below must use the same formula.
            bars.Add(new Bar
            {
                Position = labels.Length - 1 - i,
                Value = v,
                ValueBase = 0,
                Size = 0.7,
                FillColor = values[i] >= 1 ? Palette[1] : Palette[0],
                Label = Format.Ratio(values[i]),
            });
        }

        var plotted = plot.Add.Bars(bars);
        plotted.Horizontal = true;
        plotted.ValueLabelStyle.FontSize = 11;
        if (fontLoaded)
        {
            plotted.ValueLabelStyle.FontName = FontName;
        }

        var one = plot.Add.VerticalLine(0);
        one.LineColor = Colors.Black.WithAlpha(0.6);

        var ticks = new double[labels.Length];
        for (var i = 0; i < labels.Length; i++)
        {
            ticks[i] = labels.Length - 1 - i;
        }

        plot.Axes.Left.SetTicks(ticks, labels);
        plot.Axes.Left.MajorTickStyle.Length = 0;
        // 1-2-5 steps over a few decades; whole decades only over more, or their labels would run together.
        double[] steps = high - low < 2.5
            ? [0.001, 0.002, 0.005, 0.01, 0.02, 0.05, 0.1, 0.2, 0.5, 1, 2, 5, 10, 20, 50, 100, 200, 500, 1000]
            : [0.001, 0.01, 0.1, 0.5, 1, 2, 10, 100, 1000];
        var shown = steps.Where(t => Math.Log10(t) >= low - 0.35 && Math.Log10(t) <= high + 0.35).ToArray();
        plot.Axes.Bottom.SetTicks([.. shown.Select(Math.Log10)], [.. shown.Select(t => t.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture))]);
        plot.Axes.SetLimitsX(low - 0.4, high + 0.4);
        // The picture grows with the rows: up to 13 labels it keeps 420 pixels, and 20 labels need
        // 60 + 20 × 26 = 580.
        return Save(plot, file, title, height: Math.Max(Height, 60 + (labels.Length * 26)));
    }

    private Plot New(string title, string xLabel, string yLabel)
    {
        var plot = new Plot();
        if (fontLoaded)
        {
            plot.Font.Set(FontName);
        }

        plot.Title(title, size: 15);
        if (xLabel.Length > 0)
        {
            plot.XLabel(xLabel, size: 13);
        }

        if (yLabel.Length > 0)
        {
            plot.YLabel(yLabel, size: 13);
        }

        return plot;
    }

    /// <summary>
    /// Writes to the real folder but links through linkFolder, with a forward slash as markdown
    /// wants; the title doubles as the image's alternative text.
    /// </summary>
    private string Save(Plot plot, string file, string title, int height = Height)
    {
        plot.SavePng(Path.Combine(folder, file), Width, height);
        return $"![{title}]({linkFolder}/{file})";
    }
}
