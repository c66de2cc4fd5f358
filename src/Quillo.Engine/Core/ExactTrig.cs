namespace Quillo.Engine;

/// <summary>
/// Sine and cosine for the simulation that give the same bits on every processor and system: the C
/// library's sinf and cosf differ between systems (and by build within one), which would let the same
/// replay place a rotated object's children differently. Reduced in degrees, where whole quadrants are
/// exact, then a series in double, rounded once to float. Only additions, multiplications and a
/// remainder, all of them exactly rounded by IEEE rules.
/// </summary>
public static class ExactTrig
{
    private const double RadiansPerDegree = Math.PI / 180.0;

    /// <summary>(sin, cos) of an angle in degrees; exact at whole quadrants (0°, 90°...).</summary>
    public static (float Sin, float Cos) SinCosDegrees(float degrees)
    {
        if (degrees == 0f)
        {
            return (0f, 1f);
        }
        if (!float.IsFinite(degrees))
        {
            return (float.NaN, float.NaN);
        }
        double d = degrees % 360.0;
        double quadrant = Math.Round(d / 90.0);
        double r = (d - quadrant * 90.0) * RadiansPerDegree;
        double s = Sin(r), c = Cos(r);
        return ((((int)quadrant % 4) + 4) % 4) switch
        {
            0 => ((float)s, (float)c),
            1 => ((float)c, (float)-s),
            2 => ((float)-s, (float)-c),
            _ => ((float)-c, (float)s),
        };
    }

    // |r| <= pi/4: the series' next terms are below 1e-11, far under a float's last bit.
    private static double Sin(double r)
    {
        double r2 = r * r;
        return r * (1.0 + r2 * (-1.0 / 6 + r2 * (1.0 / 120 + r2 * (-1.0 / 5040 + r2 * (1.0 / 362880 + r2 * (-1.0 / 39916800))))));
    }

    private static double Cos(double r)
    {
        double r2 = r * r;
        return 1.0 + r2 * (-0.5 + r2 * (1.0 / 24 + r2 * (-1.0 / 720 + r2 * (1.0 / 40320 + r2 * (-1.0 / 3628800 + r2 * (1.0 / 479001600))))));
    }
}
