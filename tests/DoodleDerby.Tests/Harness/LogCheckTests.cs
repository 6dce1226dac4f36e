/*
 * Pins the rule that logged warnings and errors must match what a test declares, in both
 * directions. The first test drives a LogCheck by hand and reads its problems, null meaning none.
 * The second goes through TestLogScope, where End throws for undeclared lines in a log opened
 * after Begin.
 */
using DoodleDerby.Platform;
using Xunit.Sdk;

namespace DoodleDerby.Tests;

public class LogCheckTests
{
    [Fact]
    public void UndeclaredLinesAndDeclarationsNeverLoggedAreBothProblemsAndChatterIsNot()
    {
        var check = new LogCheck(new Log(), watch: false);
        check.Log.Info("Screenshot saved");
        Assert.Null(check.Problems());

        check.Log.Warning("Pool 'Bomb': size -3 is negative");
        check.Log.Error("a second pool with the key 'Coin' was skipped");
        // A declaration matches on a fragment: "size -3" covers the whole Bomb warning, so that
        // line drops out of the problems.
        check.Expect("size -3");
        check.Expect("the clip is null");
        var problems = check.Problems()!;
        Assert.DoesNotContain("Bomb", problems);
        Assert.Contains("undeclared error: a second pool with the key 'Coin' was skipped", problems);
        Assert.Contains("declared but never logged: \"the clip is null\"", problems);

        // A declaration may come after the line it covers.
        check.Expect("key 'Coin'");
        check.Log.Warning("the clip is null");
        Assert.Null(check.Problems());
    }

    [Fact]
    public async Task TheEndOfATestFailsItWithTheLinesOfEveryLogItWatched()
    {
        // In a flow of its own, so this test's own scope is left alone.
        var failure = await Task.Run(() =>
        {
            TestLogScope.Begin();
            new GameHarness().Step(2); // normal play: nothing to report
            var hand = new Scene(1, LogCheck.NewLog());
            hand.Log.Warning("ChangeLayer: layer 40 is outside 0..31");
            // The exception is returned as a value, so the task completes normally and the asserts
            // can inspect it.
            return Record.Exception(() => TestLogScope.End("SomeTest"));
        });

        var error = Assert.IsType<XunitException>(failure);
        Assert.Contains("SomeTest", error.Message);
        Assert.Contains("undeclared warning: ChangeLayer: layer 40", error.Message);
        Assert.DoesNotContain("declared but never", error.Message);
    }
}
