/*
 * Exercises the word filter and its allow list directly, without a host or content files. A filter
 * first gets one word list per language and, for Thai, allowed words paired with the bad word they
 * contain; after that it is asked. ContainsProfanity searches the text and hands its finds back,
 * while CensorString and SentenceContainsProfanity also see through punctuation and have to agree
 * with each other.
 */
using ProfanityFilter;
using WordFilter = ProfanityFilter.ProfanityFilter;

namespace Zorvan.Client.Tests.Content;

public class ProfanityFilterTests
{
    private const string ThaiBad = "บ้า";
    private const string ThaiAllowed = "บ้าน";

    private static WordFilter English(params string[] words)
    {
        var filter = new WordFilter();
        filter.AddProfanity(words, ProfanityLanguage.English);
        return filter;
    }

    /// <summary>
    /// Letters around the entry hide it, as in "xabcx", but digits after it do not, as in "abc123".
    /// This search does not join "a.b.c", which the censoring below does mask.
    /// </summary>
    [Theory]
    [InlineData("xabcx", false)]
    [InlineData("ABC!", true)]
    [InlineData("abc123", true)]
    [InlineData("Hi, abc!", true)]
    [InlineData("a.b.c", false)]
    [InlineData("123 !!", false)]
    public void EnglishEntriesMatchWholeWordsWithoutRegardToCase(string text, bool found)
    {
        Assert.Equal(found, English("abc").ContainsProfanity(text, false, out var finds));
        // The list of finds is present even when nothing matched, so callers can read its count
        // without a null check.
        Assert.Equal(found, finds.Count > 0);
    }

    /// <summary>
    /// "a.b.c" is matched as "abc" and each letter is masked at its old position, giving "*.*.*".
    /// For the entry "abc def" the space between the words stays.
    /// </summary>
    [Theory]
    [InlineData("Hi, abc!", "Hi, ***!")]
    [InlineData("  Hi, abc!", "  Hi, ***!")]
    [InlineData("a.b.c", "*.*.*")]
    [InlineData("hi,abc", "hi,***")]
    [InlineData("(abc)x.abc-def", "(***)x.***-***")]
    [InlineData("x abc def y", "x *** *** y")]
    [InlineData("nothing here", "nothing here")]
    [InlineData("", "")]
    public void CensoringKeepsLengthCaseAndPunctuationAndCarriesFindsBackThroughTheNormalisation(string text, string censored)
    {
        var filter = English("abc", "abc def");
        Assert.Equal(censored, filter.CensorString(text, '*'));
        Assert.Equal(censored != text, filter.SentenceContainsProfanity(text));
    }

    [Fact]
    public void AThaiBadWordInsideAnAllowedWordPairedWithItIsNoFindButOnItsOwnItIs()
    {
        var filter = new WordFilter();
        filter.AddProfanity([ThaiBad], ProfanityLanguage.Thai);
        filter.AllowList.Add([ThaiAllowed], ThaiBad, ProfanityLanguage.Thai);

        Assert.False(filter.ContainsProfanity("ไปที่" + ThaiAllowed, false, out _));
        Assert.True(filter.ContainsProfanity("คุณ" + ThaiBad, true, out var finds));
        // Both numbers are counted in chars: คุณ takes three, so the find starts at 3, and บ้า is
        // three long because its tone mark is a char of its own.
        Assert.Equal(new ProfanityFoundData(3, 3, ThaiBad, ThaiBad), Assert.Single(finds));
        // The allowed word is removed before the search; the remaining bad word is still censored in place.
        Assert.Equal(ThaiAllowed + " ***", filter.CensorString(ThaiAllowed + " " + ThaiBad, '*'));
    }

    [Fact]
    public void LatinLettersWithoutAnEnglishListStillRunTheThaiStep()
    {
        var filter = new WordFilter();
        filter.AddProfanity([ThaiBad], ProfanityLanguage.Thai);
        Assert.True(filter.ContainsProfanity("hello " + ThaiBad, true, out _));
    }

    [Fact]
    public void ListsAreOnePerLanguageAndMustExist()
    {
        var filter = English("abc");
        // A second list for a language is refused, so its words have to be added in one call.
        Assert.Throws<ArgumentException>(() => filter.AddProfanity(["x"], ProfanityLanguage.English));
        Assert.Equal("profanityList", Assert.Throws<ArgumentNullException>(() => filter.AddProfanity(null!, ProfanityLanguage.Thai)).ParamName);
        Assert.Equal("wordToAllowlist", Assert.Throws<ArgumentNullException>(() => filter.AllowList.Add(null!, "x", ProfanityLanguage.Thai)).ParamName);
        // The refused calls leave the count as it was.
        Assert.Equal(1, filter.Count);
    }

    [Fact]
    public void AllowedWordsArePairedInOrderAndAskedExactly()
    {
        var allow = new AllowList();
        allow.Add(["b", "a"], "x", ProfanityLanguage.Thai);
        // "a" belongs to both "x" and "y", so a lookup has to go by the pairing and not by the
        // allowed word alone.
        allow.Add(["a", "c"], "y", ProfanityLanguage.Thai);

        Assert.True(allow.TryGetPossibleMisJudgeByWord("y", out var forY, ProfanityLanguage.Thai));
        Assert.Equal(["a", "c"], forY);
        // The lookup is case-sensitive, and a miss gives an empty list instead of null.
        Assert.False(allow.TryGetPossibleMisJudgeByWord("X", out var none, ProfanityLanguage.Thai));
        Assert.Empty(none);
    }

    [Fact]
    public void APatternThatRunsTooLongEndsWithATimeOutInsteadOfHanging()
    {
        // Entries act as regular expressions. The nested repeats try a huge number of ways to
        // split the run of "a" when no "b" follows, so only the match time limit ends the search.
        var filter = English("(a+)+b");
        Assert.Throws<System.Text.RegularExpressions.RegexMatchTimeoutException>(() =>
            filter.ContainsProfanity(new string('a', 40000) + "!", true, out _));
    }
}
