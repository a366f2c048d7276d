/*
 * Runs the program's entry point in-process with faulty command lines, and checks that each ends
 * with exit code 2 and a single line naming the option.
 */
namespace Tamberlyn.Server.Tests;

/// <summary>The standalone server's own start: a wrong option is named with what it takes, before anything listens.</summary>
public sealed class ProgramStartTests
{
    /// <summary>
    /// Only the exit code and the error text are returned; normal output is captured and dropped.
    /// </summary>
    internal static async Task<(int Code, string Errors)> Start(params string[] args)
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();
        int code = await Program.RunAsync(args, output, errors);
        return (code, errors.ToString());
    }

    /// <summary>
    /// Each line is split at spaces, so no argument here can contain one. In "--data --port 9000"
    /// the next option must not be swallowed as the folder, and -7 fails although --admin-port,
    /// unlike --port, accepts -1.
    /// </summary>
    [Theory]
    [InlineData("--data", "--data needs a folder")]
    [InlineData("--data --port 9000", "--data needs a folder")]
    [InlineData("--content", "--content needs a folder")]
    [InlineData("--port", "--port needs a whole number from 0 to 65535")]
    [InlineData("--port many", "--port needs a whole number from 0 to 65535")]
    [InlineData("--admin-port -7", "--admin-port needs a whole number from -1 to 65535")]
    [InlineData("--min-client-version", "--min-client-version needs a version such as 1.0.0")]
    [InlineData("--fast", "unknown option '--fast'")]
    [InlineData("admin --data", "--data needs a folder")]
    public async Task A_wrong_option_is_named_with_what_it_takes(string line, string expected)
    {
        (int code, string errors) = await Start(line.Split(' '));
        Assert.Equal(2, code);
        Assert.StartsWith(expected, errors, StringComparison.Ordinal);
        // Exactly one non-empty line: no usage text or stack trace may follow.
        Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
