using Velmor.Suites;
using Xunit;

namespace Velmor.Suites.Tests;

public class UsageTests
{
    [Theory]
    [InlineData("soak", "stray")]                 // an argument without its -- name
    [InlineData("nosuch")]                        // an unknown suite
    [InlineData("reload", "--cycles", "many")]   // a number that is none
    public void A_bad_command_line_prints_the_usage_and_exits_2(params string[] args)
    {
        var saved = Console.Error;
        Console.SetError(new StringWriter());
        try { Assert.Equal(2, Program.Main(args)); }
        finally { Console.SetError(saved); }
    }
}
