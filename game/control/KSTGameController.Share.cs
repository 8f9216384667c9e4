using System.Globalization;
using Tarvolt.Platform;

namespace Kestrun;

public sealed partial class KSTGameController
{
    /// <summary>The challenge button: the ended run's score and the store page, for a friend to beat.</summary>
    public void ChallangeFriend()
    {
        Application.Share(subject, ChallengeText(score, body));
        KSTNotice.Show("Challenge copied to the clipboard: paste it to a friend");
    }

    internal static string ChallengeText(int score, string body) =>
        "Tarvolt Game \ni challenge you to defeat my score " + score.ToString(CultureInfo.InvariantCulture) + "\n" + body;
}
