/*
 * Checks that numbers in log text keep the invariant form, with a point for decimals, under
 * cultures that write them differently. The test switches the current culture, logs interpolated
 * floats, vectors, a rectangle and a colour, compares the stored lines, and restores the culture
 * in a finally block so that later tests are unaffected.
 */
using System.Globalization;
using System.Numerics;

namespace Velmor.Engine.Tests;

public class LogCultureTests
{
    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("ar-SA")]
    public void Log_lines_write_numbers_the_same_whatever_the_machines_language(string culture)
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            var log = new DebugLog();
            float progress = 0.9f;
            double ms = 1234.5;
            log.Write($"Progress : {progress}");
            log.Error($"took {ms:0.0} ms at {new Vector2(1.5f, -2f)}");
            log.Write($"{new Rect(0.5f, 1f, 2.5f, 3f)} {new Color(0.5f, 0.25f, 1f)}");

            Assert.Equal(new[]
            {
                "Progress : 0.9",
                "took 1234.5 ms at <1.5, -2>",
                "(0.5, 1, 2.5 x 3) RGBA(0.5, 0.25, 1, 1)",
            }, log.recentLines);
            // The same formatted text has to reach both lists, and the two Write calls must add
            // nothing to the error list.
            Assert.Equal("took 1234.5 ms at <1.5, -2>", Assert.Single(log.errorLines));
        }
        finally { CultureInfo.CurrentCulture = before; }
    }
}
