/*
 * Times text layout for a Latin and an already shaped Arabic string, and the Arabic shaping by
 * itself, so that the cost of each stage can be read separately.
 */
using BenchmarkDotNet.Attributes;
using Tallomir.Engine.Text;

namespace Tallomir.Benchmarks.Text;

/// <summary>Laying out and shaping a 200-character text, as a text widget does each time its text changes.</summary>
[MemoryDiagnoser]
public class TextBenchmarks
{
    private const string Latin =
        "Five chips in a row, across, down or on either diagonal, make a line. The first side to complete the lines " +
        "it needs wins the coins staked on the table; a full board is a draw. Jacks are jokers!!";

    private const string Arabic =
        "خمس قطع في صف واحد أفقيا أو عموديا أو قطريا تصنع خطا. الجانب الذي يكمل خطوطه أولا يفوز بالعملات " +
        "الموضوعة على الطاولة، واللوحة الممتلئة تعادل. الشايب جوكر، ولك 2500 عملة هدية اليوم";

    private string shaped = "";

    /// <summary>
    /// Shapes the Arabic text beforehand, so its layout benchmark doesn't pay for shaping, and
    /// reads FontFamily.Default once so that any work done on first access falls outside the
    /// timings.
    /// </summary>
    [GlobalSetup]
    public void Setup()
    {
        shaped = ArabicFixer.Fix(Arabic);
        _ = FontFamily.Default;
    }

    [Benchmark]
    public TextLayoutResult LayoutLatin200() =>
        TextLayout.Layout(Latin, FontFamily.Default, 24f, 400f, wrap: true, 1f, HorizontalAlignment.Center);

    [Benchmark]
    public TextLayoutResult LayoutShapedArabic200() =>
        TextLayout.Layout(shaped, FontFamily.Default, 24f, 400f, wrap: true, 1f, HorizontalAlignment.Right);

    [Benchmark]
    public string ShapeArabic200() => ArabicFixer.Fix(Arabic);
}
