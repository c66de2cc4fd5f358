namespace Quillo.Engine.Drawing;

/// <summary>A small picture in 8-bit RGBA, rows from the top (a window icon).</summary>
public sealed record IconImage(int Width, int Height, byte[] Rgba);
