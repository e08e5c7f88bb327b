using Shadowstrike.Game.Audio;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Progression;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Screens;

/// <summary>
/// The shop list's rows and the skin rules: which skins are owned, which one is in use, what the next one
/// costs. The lobby asks it for the skin data and the next price; buying and choosing go through the books,
/// which save them.
/// </summary>
public sealed class CharacterScrollController : Component, IListDataSource
{
    public UIShop uiShop = null!;
    public RecyclingListView myScroller = null!;
    /// <summary>Builds one list cell; the list clones it only until it has enough cells to reuse.</summary>
    public Template characterScrollView = null!;
    /// <summary>The rows, one per catalogue entry in catalogue order.</summary>
    public List<CharacterScrollData> _data = new();

    /// <summary>Rows are rebuilt a moment after the shop opens, once its opening animation is under way.</summary>
    public const float timeDelayLoad = 0.1f;
    public const float cellSize = 300f;

    Progress progress => uiShop.progress;
    IReadOnlyList<CharacterDataConfig> catalogue => uiShop.listCharacterDataConfig;

    protected override void Awake()
    {
        myScroller.dataSource = this;
    }

    protected override void OnEnable()
    {
        ToolUtils.DelayFunction(this, () =>
        {
            LoadData();
            myScroller.ReloadData(0f);
        }, timeDelayLoad);
    }

    /// <summary>The rows from the saved state, the skin in use selected and shown in the large preview.</summary>
    public void LoadData()
    {
        _data = new List<CharacterScrollData>(catalogue.Count);
        progress.SetUpFirstRun();
        int u = GetIndexFromCharacterScrollDataId(progress.skinInUse);
        for (int i = 0; i < catalogue.Count; i++)
        {
            var c = catalogue[i];
            bool inUse = i == u;
            if (inUse) uiShop.skinGraphic.SetSkin(c.skinName);
            _data.Add(new CharacterScrollData(i, c.skinName, c.percentSpeedIncrease, progress.Owns(c.id), inUse, inUse, c.cost));
        }
    }

    /// <summary>The bought skin is owned and in use; the purchase itself was saved by the books.</summary>
    public void UnlockItem(int index)
    {
        if (index < 0 || index >= _data.Count) return;
        _data[index].isUnlock = true;
        SetUseItem(index);
        myScroller.RefreshVisibleCells();
    }

    /// <summary>A press on a cell: an owned skin goes in use at once; a locked one shows its price and the unlock button.</summary>
    public void SelectItem(int index)
    {
        if (index < 0 || index >= _data.Count || index >= catalogue.Count) return;
        uiShop.currentSelectIndex = index;
        var row = _data[index];
        var skin = catalogue[index];
        if (row.isUnlock)
        {
            SetUseItem(index);
            progress.UseSkin(skin.id);
        }
        else uiShop.txtCost.text = UIShop.CostLabel(skin.cost);
        SetSelectItem(index);
        uiShop.txtCost.gameObject.SetActive(!row.isUnlock);
        uiShop.btnUnlock.gameObject.SetActive(!row.isUnlock);
        uiShop.skinGraphic.SetSkin(row.skinName);
        SoundManager.Instance?.PlaySingleSfx(GameSounds.Button);
        myScroller.RefreshVisibleCells();
    }

    public int GetIndexFromCharacterScrollDataId(int id)
    {
        for (int i = 0; i < catalogue.Count; i++) if (catalogue[i].id == id) return i;
        return 0;
    }

    public void SetUseItem(int index)
    {
        for (int i = 0; i < _data.Count; i++) _data[i].isUse = i == index;
    }

    public void SetSelectItem(int index)
    {
        for (int i = 0; i < _data.Count; i++) _data[i].isSelect = i == index;
    }

    /// <summary>The price of the earliest skin after the first that is not owned; 0 when all are (the lobby's bar).</summary>
    public int GetMinCostUpgradeRodavove() => progress.NextSkinPrice();

    /// <summary>The skin with that id, or the starting skin when none has it.</summary>
    public CharacterDataConfig? GetCharacterDataConfig(int id) => UILobby.GetCharacterDataConfig(catalogue, id);

    public int GetNumberOfCells(RecyclingListView listView) => _data.Count;

    public float GetCellViewSize(RecyclingListView listView, int dataIndex) => cellSize;

    public ListCellView GetCellView(RecyclingListView listView, int dataIndex, int cellIndex)
    {
        var cell = listView.GetCellView(characterScrollView);
        if (cell is CharacterScrollView view)
        {
            view.SetData(_data[dataIndex], this);
            return view;
        }
        return cell;
    }
}
