/*
 * Feeds JSON scripts to AutomationScript.Parse and checks both what a good script yields and the
 * FormatException a bad one raises. The refusal tests match a fragment of the message, so
 * rewording a parser error can break them while parsing itself still works. Nothing here runs the
 * parsed steps, so the tests need no display and share no state.
 */
namespace Dadur.Desktop.Tests.Screens;

/// <summary>The script's steering steps (autoplay, random taps, waiting for an object) and its language, as the screen tours use them.</summary>
public sealed class SteeringStepTests
{
    [Fact]
    public void SteeringStepsReadWithTheirQualifiers()
    {
        AutomationScript s = AutomationScript.Parse("""
            { "language": "ko", "seed": 3,
              "steps": [ {"autoplay": 600, "untilScore": 31}, {"randomTaps": 300, "seed": 5}, {"waitFor": "ReviveDialog(Clone)", "within": 600}, {"autoplay": 10} ] }
            """);
        // The script's seed and a step's seed are separate values: 3 stays here while the
        // randomTaps step keeps its own 5.
        Assert.Equal(("ko", 3), (s.Language, s.Seed));
        Assert.Equal((600, 31), (s.Steps[0].Autoplay, s.Steps[0].UntilScore));
        Assert.Equal((300, 5), (s.Steps[1].RandomTaps, s.Steps[1].Seed));
        Assert.Equal(("ReviveDialog(Clone)", 600), (s.Steps[2].WaitFor, s.Steps[2].Within));
        // Null, not zero, tells an autoplay without a target score from one with a target of 0.
        Assert.Null(s.Steps[3].UntilScore);
    }

    /// <summary>
    /// The "step 1" row shows that messages count steps from one. "korean" fails on length, while
    /// "KO" has two letters and fails on case alone.
    /// </summary>
    [Theory]
    [InlineData("""{"steps": [{"autoplay": 10, "randomTaps": 10}]}""", "step 1: a step has exactly one")]
    [InlineData("""{"steps": [{"autoplay": -1}]}""", "not negative")]
    [InlineData("""{"steps": [{"wait": 1, "untilScore": 3}]}""", "untilScore goes with autoplay")]
    [InlineData("""{"steps": [{"autoplay": 5, "seed": 3}]}""", "seed goes with randomTaps")]
    [InlineData("""{"steps": [{"wait": 5, "within": 3}]}""", "within goes with waitFor")]
    [InlineData("""{"steps": [{"waitFor": "X", "within": 0}]}""", "within must be at least 1")]
    [InlineData("""{"steps": [{"waitFor": ""}]}""", "must not be empty")]
    [InlineData("""{"language": "korean"}""", "two-letter code")]
    [InlineData("""{"language": "KO"}""", "two-letter code")]
    public void BadSteeringIsRefusedWithTheReason(string json, string reason)
    {
        FormatException e = Assert.Throws<FormatException>(() => AutomationScript.Parse(json));
        Assert.Contains(reason, e.Message);
    }
}

/// <summary>The script's key and pad steps, which go through the host's input mapping.</summary>
public sealed class KeyAndPadStepTests
{
    [Fact]
    public void KeyAndPadStepsReadTheirNames()
    {
        AutomationScript s = AutomationScript.Parse("""{"steps": [{"key": "Enter"}, {"key": "leftAlt+Enter"}, {"pad": "Start"}, {"pad": "leftShoulder"}]}""");
        Assert.Equal(["Enter", "leftAlt+Enter"], s.Steps.Take(2).Select(x => x.Key));
        // Key keeps the text as written; ParseKeys splits it at the plus, ignores case and keeps
        // the order.
        Assert.Equal([Microsoft.Xna.Framework.Input.Keys.LeftAlt, Microsoft.Xna.Framework.Input.Keys.Enter], AutomationStep.ParseKeys(s.Steps[1].Key!));
        Assert.Equal(["Start", "leftShoulder"], s.Steps.Skip(2).Select(x => x.Pad));
    }

    /// <summary>
    /// "13", "None" and "A, B" are forms that plain enum parsing lets through, so the parser has to
    /// refuse them itself. "LeftAlt+" leaves an empty second name.
    /// </summary>
    [Theory]
    [InlineData("""{"steps": [{"key": "Enterr"}]}""", "key takes a key name")]
    [InlineData("""{"steps": [{"key": "13"}]}""", "key takes a key name")]
    [InlineData("""{"steps": [{"key": "None"}]}""", "key takes a key name")]
    [InlineData("""{"steps": [{"key": "LeftAlt+"}]}""", "key takes a key name")]
    [InlineData("""{"steps": [{"keyDown": "LeftAlt+Enter"}]}""", "keyDown and keyUp take one key")]
    [InlineData("""{"steps": [{"pad": "X"}]}""", "pad takes one button")]
    [InlineData("""{"steps": [{"pad": "A, B"}]}""", "pad takes one button")]
    [InlineData("""{"steps": [{"key": "Enter", "pad": "A"}]}""", "exactly one")]
    public void BadKeysAndButtonsAreRefusedWithTheReason(string json, string reason)
    {
        FormatException e = Assert.Throws<FormatException>(() => AutomationScript.Parse(json));
        Assert.Contains(reason, e.Message);
    }
}
