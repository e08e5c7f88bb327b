/*
 * Checks how a dialog opens, closes and sounds, and how the toast message comes and goes, in a
 * GameWorld whose frames the tests advance through its host. A popup test builds a hidden dialog,
 * activates it, calls _Close and checks when it goes inactive. Pause sets the time scale to 0, so
 * what still moves afterwards must run on real time; the toast tests borrow it. The sound and
 * toast helpers read singletons, so a GameWorld has to exist before they are used.
 */
using System.Numerics;
using Shadowstrike.Game.Audio;
using Shadowstrike.Game.Scenes;
using Shadowstrike.Game.Screens;
using Shadowstrike.Platform.Audio;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Tests.Screens;

public class PopupTests
{
    /// <summary>A dialog on the game's own canvas, built hidden and then shown, as a screen opens one.</summary>
    static (Popup popup, PopupAnimation anim) Dialog(GameWorld w, bool closeAnimation, bool sound = true)
    {
        var go = new GameObject("Dialog", w.ui.goMainCanvas!.transform);
        // Stays inactive until the test shows it, because the flags below have to be in place by
        // then: whether the open sound plays is settled at activation.
        go.SetActive(false);
        go.AddComponent<RectTransform>().sizeDelta = new Vector2(800, 600);
        var anim = go.AddComponent<PopupAnimation>();
        anim.group = go.AddComponent<CanvasGroup>();
        var popup = go.AddComponent<Popup>();
        popup.objectWillDisable = go;
        popup.isHasCloseAnimation = closeAnimation;
        popup.isHasPopupSound = sound;
        return (popup, anim);
    }

    /// <summary>Pauses the game as the revive dialog does; after the first frame, whose start-up sets the time scale to 1.</summary>
    internal static void Pause(GameWorld w)
    {
        w.host.Step();
        w.host.timeScale = 0f;
        Assert.Equal(0f, w.host.engine.Time.timeScale);
    }

    static AudioSource Sfx => SoundManager.Instance!.sfxSource!;
    /// <summary>
    /// The same id names the sound and indexes listSfxSource, so this asks whether that one clip is
    /// playing on the shared effects source.
    /// </summary>
    static bool Sounding(int id) => Sfx.IsPlaying(SoundManager.Instance!.listSfxSource[id]);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Showing_a_dialog_plays_the_open_sound_only_when_it_has_one(bool sound)
    {
        var w = new GameWorld();
        var (popup, _) = Dialog(w, closeAnimation: true, sound);
        // Silences anything still playing on the shared source, so the check below sees just what
        // showing the dialog starts.
        Sfx.Stop();
        popup.gameObject.SetActive(true);
        Assert.Equal(sound, Sounding(GameSounds.PopupOpen));
    }

    [Fact]
    public void An_animated_dialog_plays_Close_and_hides_half_a_second_of_real_time_later_while_paused()
    {
        var w = new GameWorld();
        var (popup, anim) = Dialog(w, closeAnimation: true);
        Pause(w);
        popup.gameObject.SetActive(true);
        w.host.StepSeconds(0.5f);
        // The open motion ran on real time too: the dialog stands full size and opaque over the paused game.
        Assert.Equal(PopupAnimation.OpenState, anim.currentState);
        Assert.Equal(1f, popup.transform.localScale.X, 0.01f);
        Assert.Equal(1f, anim.group!.alpha, 0.01f);

        Sfx.Stop();
        popup._Close();
        Assert.Equal(PopupAnimation.CloseState, anim.currentState);
        Assert.True(Sounding(GameSounds.PopupClose));
        // Touches are refused from the moment of closing, while the card is still active and
        // fading.
        Assert.False(anim.group.blocksRaycasts);
        // The hide is due 0.5 s after _Close: at 0.4 s the object is still active though already
        // faded, and at 0.4 + 0.15 = 0.55 s it is gone.
        w.host.StepSeconds(0.4f);
        Assert.True(popup.gameObject.activeSelf);
        Assert.True(anim.group.alpha < 0.05f, $"alpha {anim.group.alpha} after the close motion");
        w.host.StepSeconds(0.15f);
        Assert.False(popup.gameObject.activeSelf);

        // Shown again, it opens afresh and takes touches.
        popup.gameObject.SetActive(true);
        w.host.StepSeconds(0.5f);
        Assert.Equal(PopupAnimation.OpenState, anim.currentState);
        Assert.True(anim.group.blocksRaycasts);
        Assert.Equal(1f, anim.group.alpha, 0.01f);
    }

    [Fact]
    public void A_dialog_in_another_state_is_not_sent_to_Close_but_still_hides_on_time_with_the_sound()
    {
        var w = new GameWorld();
        var (popup, anim) = Dialog(w, closeAnimation: true);
        Pause(w);
        popup.gameObject.SetActive(true);
        // Puts the animation in a state other than the open one; _Close then leaves that state
        // alone, while the sound and the half-second hide go ahead without it.
        anim.Play("Opening");
        Sfx.Stop();
        popup._Close();
        Assert.Equal("Opening", anim.currentState);
        Assert.True(Sounding(GameSounds.PopupClose));
        w.host.StepSeconds(0.4f);
        Assert.True(popup.gameObject.activeSelf);
        w.host.StepSeconds(0.15f);
        Assert.False(popup.gameObject.activeSelf);
    }

    /// <summary>
    /// Both sound settings give silence here: the close sound belongs to the animated close, so
    /// isHasPopupSound makes no difference without one.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_dialog_without_close_animation_hides_at_once_and_silently(bool sound)
    {
        var w = new GameWorld();
        var (popup, anim) = Dialog(w, closeAnimation: false, sound);
        popup.gameObject.SetActive(true);
        Sfx.Stop();
        popup._Close();
        Assert.False(popup.gameObject.activeSelf);
        Assert.False(Sounding(GameSounds.PopupClose));
        Assert.Equal(PopupAnimation.OpenState, anim.currentState);
    }

    [Fact]
    public void A_silent_animated_dialog_closes_on_time_without_the_close_sound()
    {
        var w = new GameWorld();
        var (popup, _) = Dialog(w, closeAnimation: true, sound: false);
        popup.gameObject.SetActive(true);
        Sfx.Stop();
        popup._Close();
        Assert.False(Sounding(GameSounds.PopupClose));
        w.host.StepSeconds(0.55f);
        Assert.False(popup.gameObject.activeSelf);
    }

    [Fact]
    public void Closing_twice_hides_once_on_the_first_close_s_time()
    {
        var w = new GameWorld();
        var (popup, _) = Dialog(w, closeAnimation: true);
        popup.gameObject.SetActive(true);
        popup._Close();
        w.host.StepSeconds(0.3f);
        // The first close is due at 0.5 s. Had this one restarted the wait, the hide would come at
        // 0.3 + 0.5 = 0.8 s; the check at 0.3 + 0.25 = 0.55 s tells the two apart.
        popup._Close();
        w.host.StepSeconds(0.25f);
        Assert.False(popup.gameObject.activeSelf);
    }

    [Fact]
    public void A_dialog_with_nothing_set_to_hide_hides_itself()
    {
        var w = new GameWorld();
        var (popup, _) = Dialog(w, closeAnimation: false);
        // Dialog points objectWillDisable at the popup's own object; clearing it exercises the
        // fallback, in which a null target means the popup hides its own game object.
        popup.objectWillDisable = null;
        popup.gameObject.SetActive(true);
        popup._Close();
        Assert.False(popup.gameObject.activeSelf);
    }
}

public class ToastTests
{
    static ToastUIScript Toast(GameWorld w)
    {
        var t = ToastUIScript.Instance;
        Assert.NotNull(t);
        return t!;
    }

    /// <summary>
    /// Looks at the whole hierarchy, so a holder that is switched on under an inactive parent
    /// counts as not showing.
    /// </summary>
    static bool Showing(ToastUIScript t) => t.goHolder!.activeInHierarchy;

    [Fact]
    public void A_toast_shows_for_two_and_a_half_seconds_of_real_time_while_the_game_is_paused()
    {
        var w = new GameWorld();
        var toast = Toast(w);
        Assert.False(Showing(toast));
        PopupTests.Pause(w);
        toast.ShowToast("Ads not available!");
        Assert.True(Showing(toast));
        Assert.Equal("Ads not available!", toast.txtContent!.text);
        // Holds the pending hide while the toast is up and goes back to null once the hide has
        // run.
        Assert.NotNull(toast.coroutineEndToast);
        w.host.StepSeconds(0.5f);
        // The pop-in runs on real time as well, or a paused game would show a shrunken, see-through toast.
        Assert.Equal(1f, toast.goHolder!.transform.localScale.X, 0.01f);
        Assert.Equal(1f, toast.goHolder.GetComponent<CanvasGroup>()!.alpha, 0.01f);
        // 0.5 + 1.9 = 2.4 s is just short of the 2.5 s limit, and the next 0.15 s brings it to
        // 2.55 s, just past it.
        w.host.StepSeconds(1.9f);
        Assert.True(Showing(toast));
        w.host.StepSeconds(0.15f);
        Assert.False(Showing(toast));
        Assert.Null(toast.coroutineEndToast);
    }

    [Fact]
    public void A_newer_toast_replaces_the_text_and_restarts_the_time()
    {
        var w = new GameWorld();
        var toast = Toast(w);
        PopupTests.Pause(w);
        toast.ShowToast("first");
        w.host.StepSeconds(1f);
        toast.ShowToast("second");
        Assert.Equal("second", toast.txtContent!.text);
        // The holder went off and on, so the pop-in starts again.
        Assert.True(toast.goHolder!.transform.localScale.X < 0.9f);
        w.host.StepSeconds(2f); // 3 s after the first: the first one's hide must not have fired
        Assert.True(Showing(toast));
        Assert.Equal("second", toast.txtContent.text);
        // The second toast came at 1 s and so is due at 3.5 s; 1 + 2 + 0.55 = 3.55 s is just past
        // that.
        w.host.StepSeconds(0.55f);
        Assert.False(Showing(toast));
    }

    [Fact]
    public void The_toast_over_a_scene_reload_stays_the_one_instance_and_keeps_its_message_on_time()
    {
        var w = new GameWorld();
        var toast = Toast(w);
        toast.ShowToast("Ads not available!");
        w.host.engine.Scenes.LoadScene(GameScenes.GameSceneIndex);
        w.host.Step(2);
        Assert.Same(toast, ToastUIScript.Instance);
        Assert.True(Component.IsAlive(toast));
        // Inactive objects are counted as well, so a duplicate that was merely switched off would
        // fail the check.
        Assert.Single(w.host.engine.Scenes.FindObjectsOfType<ToastUIScript>(includeInactive: true));
        Assert.True(Showing(toast));
        Assert.Equal("Ads not available!", toast.txtContent!.text);
        // The time counts from ShowToast, not from the reload, so the two frames already stepped
        // plus 2.5 s run past the limit.
        w.host.StepSeconds(2.5f);
        Assert.False(Showing(toast));

        // A second reload still leaves one, and it still works.
        w.host.engine.Scenes.LoadScene(GameScenes.GameSceneIndex);
        w.host.Step(2);
        Assert.Same(toast, ToastUIScript.Instance);
        Assert.Single(w.host.engine.Scenes.FindObjectsOfType<ToastUIScript>(includeInactive: true));
        toast.ShowToast("again");
        Assert.True(Showing(toast));
    }

    [Fact]
    public void A_toast_does_not_catch_a_tap_meant_for_the_button_under_it()
    {
        var w = new GameWorld();
        var toast = Toast(w);
        var canvas = w.ui.goMainCanvas!.transform;
        var button = UiFactory.CreateButton("Under", canvas, new Vector2(1000, 300), "UNDER", UiFactory.ButtonGreen);
        var holderRect = toast.goHolder!.GetComponent<RectTransform>()!;
        toast.ShowToast("over the button");
        w.host.StepSeconds(0.5f);
        button.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(1000, 300), new Vector2(0, 210), new Vector2(0.5f, 0.5f));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        w.host.Step();
        var at = holderRect.screenRect.center;
        // Guards the test itself: the tap point must lie on the button, otherwise a missing click
        // could mean a missed tap instead of a toast that took the touch.
        Assert.True(button.GetComponent<RectTransform>()!.screenRect.Contains(at));
        w.host.TouchDown(at);
        w.host.Step();
        w.host.TouchUp();
        w.host.Step();
        Assert.Equal(1, clicks);
    }
}
