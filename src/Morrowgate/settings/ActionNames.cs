namespace Morrowgate.Settings;

/// <summary>What the controls screen and the refusals call each action.</summary>
public static class ActionNames
{
    public static string Of(GameAction action) => action switch
    {
        GameAction.MoveUp => "Avancer",
        GameAction.MoveDown => "Reculer",
        GameAction.MoveLeft => "Aller à gauche",
        GameAction.MoveRight => "Aller à droite",
        GameAction.Super => "Super",
        GameAction.Pause => "Pause",
        _ => action.ToString(),
    };
}
