namespace Shadowstrike.Game.Screens;

/// <summary>
/// The game scene's screens and dialogs as they lie over one another, top first. What is up decides both
/// the screen the run report names as on top and where Esc goes: to the top layer that is up, which
/// handles it or refuses it (the chests before "no thanks" is offered, an advert being awaited). A layer
/// without a name is an overlay rather than a screen: it takes Esc like any other, while the report names
/// the screen under it. With no layer up, Esc goes to the stack's own back.
/// </summary>
public sealed class DialogStack
{
    readonly record struct Layer(string? name, Func<bool> isUp, Func<bool> back);

    readonly List<Layer> layers = new();
    readonly Func<bool> orElse;

    /// <param name="orElse">What Esc does when no layer is up; true when it did something.</param>
    public DialogStack(Func<bool> orElse) { this.orElse = orElse; }

    /// <summary>Adds a layer under the ones added so far. <paramref name="back"/> answers Esc while the
    /// layer is on top: true when it acted, false when it refused.</summary>
    public DialogStack Add(string? name, Func<bool> isUp, Func<bool> back)
    {
        layers.Add(new Layer(name, isUp, back));
        return this;
    }

    /// <summary>A layer's answer to Esc that does nothing with it.</summary>
    public static bool Refuse() => false;

    /// <summary>The name of the highest named layer that is up; null when none is.</summary>
    public string? topScreen
    {
        get
        {
            for (int i = 0; i < layers.Count; i++)
                if (layers[i].name != null && layers[i].isUp()) return layers[i].name;
            return null;
        }
    }

    /// <summary>True when the top layer that is up is the one named <paramref name="name"/> (an overlay or a
    /// dialog over it makes it false).</summary>
    public bool IsOnTop(string name)
    {
        for (int i = 0; i < layers.Count; i++)
            if (layers[i].isUp()) return layers[i].name == name;
        return false;
    }

    /// <summary>Esc: the top layer that is up answers it (or the stack's own back, with none up). False
    /// when the press was refused.</summary>
    public bool Back()
    {
        for (int i = 0; i < layers.Count; i++)
            if (layers[i].isUp()) return layers[i].back();
        return orElse();
    }
}
