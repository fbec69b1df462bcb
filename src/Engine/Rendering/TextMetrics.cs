using System.Numerics;

namespace BlockPuzzle.Engine;

/// <summary>The measurer in use.</summary>
public static class TextMetrics
{
    public static ITextMeasurer Measurer { get; set; } = new EstimatingMeasurer();

    /// <summary>Rough metrics: wide (CJK) characters one em, others about half.</summary>
    public sealed class EstimatingMeasurer : ITextMeasurer
    {
        public Vector2 Measure(string text, float size, bool bold)
        {
            float w = 0;
            foreach (var ch in text ?? "")
                w += ch >= 0x2E80 ? size : ch == ' ' ? size * 0.3f : size * (bold ? 0.6f : 0.55f);
            return new Vector2(w, size * 1.2f);
        }
    }
}
