/*
 * Works on colour channels as 0–1 floats and passes each computed one through a single rounding,
 * clamping helper, so overbright tints saturate instead of wrapping.
 */
using RlColor = Raylib_cs.Color;
using EngineColor = Zelvano.Engine.Rendering.Color;

namespace Zelvano.Desktop.Drawing;

/// <summary>Engine colours (0–1, possibly above 1 after a state tint) to raylib's bytes.</summary>
internal static class Colors
{
    public static RlColor ToRaylib(EngineColor c, float alpha = 1f) =>
        new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A * alpha));

    public static RlColor Bytes(byte r, byte g, byte b, byte a = 255) => new(r, g, b, a);

    /// <summary>
    /// Scales the alpha already there instead of replacing it: 200 at 0.5 gives 100.
    /// </summary>
    public static RlColor Fade(RlColor c, float alpha) => new(c.R, c.G, c.B, Byte(c.A / 255f * alpha));

    public static RlColor Multiply(RlColor c, EngineColor tint, float alpha = 1f) =>
        new(Byte(c.R / 255f * tint.R), Byte(c.G / 255f * tint.G), Byte(c.B / 255f * tint.B), Byte(c.A / 255f * tint.A * alpha));

    /// <summary>
    /// Adding 0.5 before the truncating cast rounds to nearest (0.5 gives 128); the clamp must
    /// precede the byte cast, so 1.2 becomes 306, then 255.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp((int)((v * 255f) + 0.5f), 0, 255);
}
