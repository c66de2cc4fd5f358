using System.Numerics;

namespace Quillo.Engine.Drawing;

/// <summary>Text sizes for layout outside a drawing pass; the window host registers one that matches its font.</summary>
public interface ITextMeasurer
{
    /// <summary>Size in pixels of the text drawn at <paramref name="size"/>, as the canvas measures it.</summary>
    Vector2 Measure(string text, float size);
}
