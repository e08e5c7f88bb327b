/*
 * Adds a LobbyQuestButtons component to the given lobby screen and fills it with two quest cards,
 * then gives the lobby its SKINS button. Build calls Card once per side; Card creates the objects
 * and hands their references back in a tuple, which Build stores on the component. Build returns
 * nothing, so the results are reached through lobby.questButtons and lobby.btnUpgrade. Cards start
 * in the disabled look with an empty title, and no quest state is read here.
 */
using System.Numerics;
using Shadowstrike.Game.Progression;
using Shadowstrike.Game.Screens;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game;

/// <summary>
/// The lobby's quest cards, one on each side of the character, and the shop button over the play button.
/// A quest card shows its name, progress and reward, and lights up when the quest can be collected.
/// </summary>
public static class LobbyQuestsBuilder
{
    static readonly Color Gold = Color.FromBytes(255, 206, 64);
    /// <summary>
    /// The colour sits in the sprite and Card tints the face white, so swapping the sprite is
    /// enough to change a card's look.
    /// </summary>
    static readonly Sprite Enabled = Sprites.button with { color = Color.FromBytes(255, 170, 40) };
    static readonly Sprite Disabled = Sprites.button with { color = Color.FromBytes(70, 76, 104) };

    public static void Build(Transform screen, UILobby lobby, QuestManager questManager)
    {
        var quests = screen.gameObject.AddComponent<LobbyQuestButtons>();
        quests.uiLobby = lobby;
        quests.questManager = questManager;
        quests.spBtnEnable = Enabled;
        quests.spBtnDisable = Disabled;
        lobby.questButtons = quests;

        (quests.btnReward2, quests.animBtnReward2, quests.txtTitle2, quests.txtBtnReward2, var progress) =
            Card(screen, "BtnReward2", new Vector2(0, 1), new Vector2(30, -310), withProgress: true);
        // Card returns a progress text here because withProgress is true; the other card gets null
        // and discards it.
        quests.txtProgress2 = progress!;
        (quests.btnReward3, quests.animBtnReward3, quests.txtTitle3, quests.txtBtnReward3, _) =
            Card(screen, "BtnReward3", new Vector2(1, 1), new Vector2(-30, -310), withProgress: false);

        lobby.btnUpgrade = UiFactory.CreateButton("BtnUpgrade", screen, new Vector2(340, 150), "SKINS", UiFactory.ButtonBlue, 70);
        lobby.btnUpgrade.rectTransform.Place(new Vector2(0, 0), new Vector2(340, 150), new Vector2(40, 530), new Vector2(0, 0));
    }

    static (Button, ButtonBlink, Text, Text, Text?) Card(Transform screen, string name, Vector2 anchor, Vector2 at, bool withProgress)
    {
        var size = new Vector2(330, 420);
        var face = UiFactory.CreateImage(name, screen, size, Disabled, Color.white);
        // The pivot takes its X from the anchor, so the offset is measured from the card's outer
        // top corner: 30 in from the left edge for anchor X 0, and 30 in from the right edge for
        // anchor X 1.
        face.rectTransform.Place(anchor, size, at, new Vector2(anchor.X, 1));
        var button = face.gameObject.AddComponent<Button>();
        button.targetGraphic = face;
        var blink = face.gameObject.AddComponent<ButtonBlink>();

        var heading = UiFactory.CreateText("TxtQuest", face.transform, new Vector2(300, 60), "QUEST", 44, TextAnchor.MiddleCenter, Gold, 4);
        heading.raycastTarget = false;
        heading.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(300, 60), new Vector2(0, -20), new Vector2(0.5f, 1));
        var title = UiFactory.CreateText("TxtTitle", face.transform, new Vector2(300, 170), "", 46, TextAnchor.MiddleCenter, Color.white, 4);
        title.raycastTarget = false;
        title.wordWrap = true;
        title.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(300, 170), new Vector2(0, -80), new Vector2(0.5f, 1));
        Text? progress = null;
        if (withProgress)
        {
            progress = UiFactory.CreateText("TxtProgress", face.transform, new Vector2(300, 60), "0 / 0", 46, TextAnchor.MiddleCenter, Color.white, 4);
            progress.raycastTarget = false;
            progress.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(300, 60), new Vector2(0, 110), new Vector2(0.5f, 0));
        }
        var reward = UiFactory.CreateText("TxtBtnReward", face.transform, new Vector2(300, 80), UILobby.CoinIcon + "0", 58, TextAnchor.MiddleCenter, Gold, 5);
        reward.raycastTarget = false;
        // The rows fill the 420 height exactly: from the top a 20 margin, heading 60, title 170,
        // progress 60, reward 80 and a 30 margin. Making one taller means moving its neighbours.
        reward.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(300, 80), new Vector2(0, 30), new Vector2(0.5f, 0));
        return (button, blink, title, reward, progress);
    }
}
