using Shadowstrike.Platform;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Screens;

/// <summary>
/// One cell of the shop's list: the character in the row's skin, its name and speed bonus, the price while it
/// is locked, and the looks of a locked,
/// owned and in-use skin with the selection frame on top. Cells are reused as the list scrolls, so a cell
/// draws itself from its row every time it is handed one.
/// </summary>
public sealed class CharacterScrollView : ListCellView
{
    public Color colorUse = Color.FromBytes(76, 205, 96);
    public Color colorUnlock = Color.FromBytes(58, 150, 255);
    public Color colorLock = Color.FromBytes(78, 82, 104);
    public Button btnItem = null!;
    public CharacterView skinGraphic = null!;
    public Text txtUpgradeAbility = null!;
    public Text txtName = null!;
    /// <summary>The price, beside the padlock; shown only while the skin is locked.</summary>
    public Text txtPrice = null!;
    public GameObject goSelect = null!;
    public GameObject goUse = null!;
    public GameObject goLock = null!;
    /// <summary>The row shown; none while the cell waits in the list's pool.</summary>
    public CharacterScrollData? data;
    /// <summary>Set with the row; none before the list first hands the cell out.</summary>
    public CharacterScrollController? characterScrollController;

    protected override void Awake()
    {
        btnItem.onClick.AddListener(OnClickItem);
    }

    void OnClickItem()
    {
        if (data != null) characterScrollController?.SelectItem(data.index);
    }

    public void SetData(CharacterScrollData data, CharacterScrollController characterScrollController)
    {
        this.data = data;
        this.characterScrollController = characterScrollController;
        if (data != null) RefreshData();
    }

    public void RefreshData()
    {
        var d = data;
        if (d == null) return;
        // Switching the rig's skin reframes the figure; a cell refreshed for the same row keeps what it has.
        if (skinGraphic.skinName != d.skinName) skinGraphic.SetSkin(d.skinName);
        SetVisible(goSelect, d.isSelect);
        SetVisible(goLock, !d.isUnlock);
        SetVisible(goUse, d.isUse);
        txtUpgradeAbility.text = d.speedLabel;
        txtName.text = d.nameLabel;
        SetVisible(txtPrice.gameObject, !d.isUnlock);
        if (!d.isUnlock) txtPrice.text = d.priceLabel;
        var picture = btnItem.targetGraphic;
        if (picture != null) picture.color = d.isUse ? colorUse : d.isUnlock ? colorUnlock : colorLock;
        // A locked skin is shown as a shadow of itself, so the padlock reads at a glance.
        skinGraphic.color = d.isUnlock ? Color.white : LockedTint;
    }

    static readonly Color LockedTint = new(0.35f, 0.36f, 0.45f, 1f);

    public override void RefreshCellView()
    {
        if (data != null) RefreshData();
    }

    static void SetVisible(GameObject go, bool on)
    {
        if (go.activeSelf != on) go.SetActive(on);
    }
}
