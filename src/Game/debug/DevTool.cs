using System.Globalization;
using Shadowstrike.Game.Progression;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Debug;

/// <summary>
/// A developer's level field: a level number typed and confirmed with Enter becomes the level to play and
/// the game scene reloads on it. Only a confirmed number is saved: writing on every keystroke would save
/// level 1 on the way to typing 12.
/// </summary>
public sealed class DevTool : Component
{
    /// <summary>Reloads the scene on the level jumped to.</summary>
    public GameManager gameManager = null!;
    /// <summary>Where the level to play is saved.</summary>
    public Progress progress = null!;
    public InputField inputField = null!;
    /// <summary>Says what was wrong with the text, or which level is coming.</summary>
    public Text txtMessage = null!;

    protected override void Start()
    {
        inputField.onValueChanged.AddListener(OnTextChanged);
        inputField.onEndEdit.AddListener(text => Confirm(text));
    }

    void OnTextChanged(string text) => Log.Info("change " + text);

    /// <summary>Jumps to the level in <paramref name="text"/>, or says why it cannot; returns whether it jumped.</summary>
    public bool Confirm(string text)
    {
        text = (text ?? "").Trim();
        if (text.Length == 0) { txtMessage.text = ""; return false; }
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int level) || level < 1 || level > Progress.MaxLevel)
        {
            txtMessage.text = $"\"{text}\" is not a level number (1 to {Progress.MaxLevel.ToString(CultureInfo.InvariantCulture)})";
            Log.Warning("Level field: " + txtMessage.text);
            return false;
        }
        progress.JumpToLevel(level);
        txtMessage.text = $"Level {level.ToString(CultureInfo.InvariantCulture)}...";
        Log.Info($"Level field: jumping to level {level.ToString(CultureInfo.InvariantCulture)}");
        gameManager.ReloadScene();
        return true;
    }
}
