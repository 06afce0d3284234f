namespace PracticePlayer.Platform.UI;

/// <summary>
/// Deterministic metrics for tests and headless runs: every character is half the size wide
/// (bold a tenth wider), a line is 1.25 sizes high.
/// </summary>
public sealed class HeadlessTextMeasurer : ITextMeasurer
{
    public const float CharWidth = 0.5f;
    public const float BoldFactor = 1.1f;

    public float MeasureWidth(string text, float size, bool bold) =>
        text.Length * size * CharWidth * (bold ? BoldFactor : 1f);

    public float LineHeight(float size) => size * Theme.LineSpacing;
}
