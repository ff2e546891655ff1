using Khiaban.Engine;
using Khiaban.Game.data;
using Khiaban.Game.vehicle;

namespace Khiaban.Game;

/// <summary>The play-script language of this game: the engine's words, the saved record, the player's car and driving it somewhere.</summary>
public static class GameScript
{
    public static ScriptLanguage CreateLanguage()
    {
        var language = new ScriptLanguage();
        language.AddValue("record", static () => CGData.Data);
        language.AddValue("car", static () => ScriptedDrive.PlayerCar());
        language.AddCommand("drive", ScriptedDrive.Usage, ScriptedDrive.Parse);
        return language;
    }
}
