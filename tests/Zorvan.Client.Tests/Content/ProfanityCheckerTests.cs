/*
 * Checks the profanity checker as a component, from loading its word lists to its answers about
 * chat and names. Build registers two JSON texts under the container's label, adds the checker to
 * a fresh object and awaits its Initialize, which has to finish before any question is asked.
 * Tests that pass their own JSON pin single rules, while those that open the host with media: true
 * run against the authored lists. Each test owns its host, so no list carries over to the next.
 */
using Zorvan.Engine;

namespace Zorvan.Client.Tests.Content;

public class ProfanityCheckerTests
{
    private static ProfanityChecker Build(TestHost test, string badWords, string prohibited)
    {
        test.Catalog.AddText("W/ProfanityData.json", badWords, ProfanityDataContainer.AddressableLabel);
        test.Catalog.AddText("W/ProhibitedWords.json", prohibited, ProfanityDataContainer.AddressableLabel);
        var checker = new GameObject("Checker").AddComponent<ProfanityChecker>();
        // Awaiting here makes a list that cannot be read throw out of Build itself, which the
        // wrong-shape test relies on.
        test.Await(checker.Initialize);
        return checker;
    }

    [Fact]
    public void ChatIsCensoredWithTheProhibitedWordFilesCharacterAndTheChecksConsultTheirOwnList()
    {
        using var test = new TestHost(ui: false);
        var checker = Build(test,
            """{ "replacementCharacter": "*", "profanitys": { "English": ["rude"] } }""",
            """{ "replacementCharacter": "#x", "profanitys": { "English": ["admin"] }, "allowWordsByBadWord": {} }""");

        // The mask is the first character of "#x" from the prohibited file, not the "*" of the
        // bad-word file, and it is repeated for each of the four letters.
        Assert.Equal("so #### here", checker.Censoring("so rude here"));
        Assert.Equal('#', checker.CensoringCharacter);
        Assert.True(checker.ContainsProfanity("RUDE name"));
        // "rude" stands only in the first list and "admin" only in the second, so opposite answers
        // show that the checks do not share a list.
        Assert.False(checker.ContainsProhibitedWords("RUDE name"));
        Assert.True(checker.ContainsProhibitedWords("the admin"));
        Assert.Equal(string.Empty, checker.Censoring(""));
        Assert.False(checker.ContainsProfanity(""));
    }

    [Fact]
    public void AnEmptyReplacementCharacterDefaultsToAnAsterisk()
    {
        using var test = new TestHost(ui: false);
        var checker = Build(test,
            """{ "replacementCharacter": "", "profanitys": { "English": ["rude"] } }""",
            """{ "replacementCharacter": "", "profanitys": {} }""");
        Assert.Equal("****", checker.Censoring("rude"));
    }

    /// <summary>
    /// The prohibited text is in turn an array instead of an object, a string where a list of words
    /// belongs, and no JSON; each must surface as a FormatException.
    /// </summary>
    [Theory]
    [InlineData("""{ "replacementCharacter": "*" }""", "[1, 2]")]
    [InlineData("""{ "replacementCharacter": "*" }""", """{ "profanitys": { "English": "rude" } }""")]
    [InlineData("""{ "replacementCharacter": "*" }""", "not json")]
    public void AWordListOfTheWrongShapeFailsTheStartUpStep(string badWords, string prohibited)
    {
        using var test = new TestHost(ui: false);
        Assert.Throws<FormatException>(() => Build(test, badWords, prohibited));
    }

    [Fact]
    public void AMissingWordListFailsTheStartUpStep()
    {
        using var test = new TestHost(ui: false);
        // Only one of the two texts is registered, and its absence is reported with another
        // exception type than a wrong shape.
        test.Catalog.AddText("W/ProfanityData.json", "{}", ProfanityDataContainer.AddressableLabel);
        var checker = new GameObject("Checker").AddComponent<ProfanityChecker>();
        Assert.Throws<InvalidOperationException>(() => test.Await(checker.Initialize));
    }

    [Fact]
    public void TheAuthoredListsCatchBothLanguagesAndLeaveHarmlessThaiWordsAlone()
    {
        using var test = new TestHost(ui: false, media: true);
        var checker = new GameObject("Checker").AddComponent<ProfanityChecker>();
        test.Await(checker.Initialize);

        Assert.Equal("you ##### ", checker.Censoring("you idiot "));
        Assert.True(checker.ContainsProfanity("คนโง่"));
        // The phrase holds the letters บ้า inside the harmless word บ้าน and must still pass.
        Assert.False(checker.ContainsProfanity("กลับบ้านกันเถอะ"));
        Assert.True(checker.ContainsProhibitedWords("Admin01"));
        Assert.True(checker.ContainsProhibitedWords("ทีมงาน"));
        Assert.False(checker.ContainsProhibitedWords("speedy"));
    }

    /// <summary>
    /// "i.d.i.o.t" is only found once the dots are dropped, "hi,idiot" only when the comma parts
    /// two words. "badminton" contains "admin" but not as a word of its own.
    /// </summary>
    [Theory]
    [InlineData("hi,idiot", true, false)]
    [InlineData("i.d.i.o.t", true, false)]
    [InlineData("Ad-min", false, true)]
    [InlineData("speedy.admin", false, true)]
    [InlineData("badminton", false, false)]
    [InlineData("speedy.racer", false, false)]
    public void NamesAreJudgedTheWayChatIsCensoredWithPunctuationBothDroppedAndSeparatingWords(string name, bool rude, bool reserved)
    {
        using var test = new TestHost(ui: false, media: true);
        var checker = new GameObject("Checker").AddComponent<ProfanityChecker>();
        test.Await(checker.Initialize);

        Assert.Equal(rude, checker.ContainsProfanity(name));
        Assert.Equal(reserved, checker.ContainsProhibitedWords(name));
        // Censoring must change a name exactly when it is rude; a reserved word such as "Ad-min"
        // stays as written.
        Assert.Equal(rude, checker.Censoring(name) != name);
    }
}
