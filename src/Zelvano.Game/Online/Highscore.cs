namespace Zelvano.Game.Online;

/// <summary>One line of the online board: the name as the service sent it and the score.</summary>
public struct Highscore
{
    public string username;

    public float score;

    /// <summary>The board sends whole points; above 16,777,216 the float keeps only the leading digits.</summary>
    public Highscore(string username, int score)
    {
        this.username = username;
        this.score = score;
    }
}
