using System.Globalization;

namespace Chase.Game;

/// <summary>What one match pays: the grade and its letters, the points and the coins of a seat.</summary>
public static class SettleScore
{
    private static readonly string[] s_letters = { "C", "B", "A", "S", "SS", "SSS", "SSS" };

    /// <summary>Letters of a grade 0–6 (the match record's mark); empty for any other number.</summary>
    public static string GradeLetters(int grade) => grade >= 0 && grade < s_letters.Length ? s_letters[grade] : "";

    /// <summary>An escaper's grade is its gem count, six counting as five.</summary>
    public static int EscaperGrade(int gems) => gems == 6 ? 5 : gems;

    /// <summary>An escaper's coins: 20 a point after a win, a fixed 300 after a loss.</summary>
    public static int EscaperGold(bool win, int integral) => win ? integral * 20 : 300;

    /// <summary>"mm", "ss" of a battle under an hour, each two digits.</summary>
    public static (string Minutes, string Seconds) TimeParts(int seconds)
    {
        seconds = Math.Max(0, seconds);
        return ((seconds / 60 % 60).ToString("00", CultureInfo.InvariantCulture), (seconds % 60).ToString("00", CultureInfo.InvariantCulture));
    }
}
