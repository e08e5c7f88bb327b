using Shadowstrike.Game.Audio;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Services;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Screens;

/// <summary>
/// The game's own rating dialog: five stars and "not now". A tapped star lights up to itself, holds a
/// moment so the choice is seen, and answers; the store review decides what the stars lead to.
/// </summary>
public sealed class UIRateDialog : Component, IRatingPrompt
{
    public Popup popup = null!;
    public readonly List<Button> listBtnStar = new();
    public Button btnNotNow = null!;
    public Color colorStarOn = Color.FromBytes(255, 206, 64);
    public Color colorStarOff = new(1, 1, 1, 0.22f);

    /// <summary>Seconds the lit stars show before the dialog closes.</summary>
    public const float timeHoldStars = 0.4f;

    Action<int>? onAnswer;

    public bool isShowing => onAnswer != null;

    protected override void Awake()
    {
        for (int i = 0; i < listBtnStar.Count; i++)
        {
            int stars = i + 1;
            listBtnStar[i].onClick.AddListener(() => Rate(stars));
        }
        btnNotNow.onClick.AddListener(() => Answer(0));
    }

    /// <summary>Called when the scene is built: the dialog is hidden then, and a hidden object has not woken yet.</summary>
    public void Register()
    {
        if (DeviceServices.storeReview is InGameStoreReview review) review.prompt = this;
    }

    protected override void OnDestroy()
    {
        if (DeviceServices.storeReview is InGameStoreReview review && ReferenceEquals(review.prompt, this)) review.prompt = null;
    }

    public void Show(Action<int> answer)
    {
        onAnswer = answer;
        Light(0);
        foreach (var b in listBtnStar) b.interactable = true;
        gameObject.SetActive(true);
        popup.gameObject.SetActive(true);
    }

    void Rate(int stars)
    {
        if (!isShowing) return;
        Light(stars);
        foreach (var b in listBtnStar) b.interactable = false;
        SoundManager.Instance?.PlaySingleSfx(GameSounds.Button);
        // Real time: the dialog may sit over a paused game.
        StartCoroutine(IEAnswer(stars));
    }

    System.Collections.IEnumerator IEAnswer(int stars)
    {
        yield return new Platform.Timing.WaitForSecondsRealtime(timeHoldStars);
        Answer(stars);
    }

    /// <summary>Closes the dialog with an answer: 0 is "not now" (Esc too).</summary>
    public void Answer(int stars)
    {
        var answer = onAnswer;
        if (answer == null) return;
        onAnswer = null;
        popup._Close();
        answer(stars);
    }

    void Light(int stars)
    {
        for (int i = 0; i < listBtnStar.Count; i++)
        {
            var img = listBtnStar[i].GetComponent<Image>();
            if (img != null) img.color = i < stars ? colorStarOn : colorStarOff;
        }
    }
}
