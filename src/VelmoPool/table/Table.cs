using Velmo.Engine;
using VelmoPool.Shop;

namespace VelmoPool.Tables;

/// <summary>The table's reference points, the two areas where the cue ball may be placed by hand, and its look.</summary>
public sealed class Table : Component
{
    public SpriteRenderer? tableRenderer;
    public SpriteRenderer? tableBgRenderer;
    public Transform? headSpot;
    public Transform? footSpot;
    public Transform? centerPoint;

    /// <summary>Its footprint is where the cue ball may be placed after a foul (it draws nothing).</summary>
    public SpriteRenderer? playingAreaMesh;

    /// <summary>Its footprint is the area behind the head string, for the break.</summary>
    public SpriteRenderer? headStringAreaMesh;

    /// <summary>The visible highlight of the area behind the head string.</summary>
    public GameObject? headStringArea;

    public Transform HeadSpot => headSpot ?? throw Missing(nameof(headSpot));
    public Transform FootSpot => footSpot ?? throw Missing(nameof(footSpot));
    public Transform CenterPoint => centerPoint ?? throw Missing(nameof(centerPoint));
    public Bounds PlayingAreaBounds => (playingAreaMesh ?? throw Missing(nameof(playingAreaMesh))).WorldBounds;
    public Bounds HeadStringAreaBounds => (headStringAreaMesh ?? throw Missing(nameof(headStringAreaMesh))).WorldBounds;

    public override void Awake() => HideHeadStringArea();

    /// <summary>
    /// The look of the game type chosen from the menu wins when it has one; otherwise the player's own table from the
    /// catalogue.
    /// </summary>
    public override void Start()
    {
        if (UI.GameTypeSelection.SelectedGame is { TableSprite: { IsEmpty: false } gameTable } game)
        {
            SetTableSprite(gameTable);
            if (game.TableBgSprite is { IsEmpty: false } background && tableBgRenderer != null)
                tableBgRenderer.Sprite = background;
            return;
        }
        var selected = Account.PlayerInfo.Instance?.GetSelectedTable();
        if (selected != null)
            SetProperties(selected);
    }

    public void ShowHeadStringArea() => headStringArea?.SetActive(true);

    public void HideHeadStringArea() => headStringArea?.SetActive(false);

    /// <summary>Applies a table look from the catalogue.</summary>
    public void SetProperties(TableProperties properties) => SetTableSprite(properties.TableSprite);

    public void SetTableSprite(Sprite sprite)
    {
        if (tableRenderer != null && !sprite.IsEmpty)
            tableRenderer.Sprite = sprite;
    }

    private InvalidOperationException Missing(string field) => new($"The table '{GameObject.Name}' has no {field} configured.");
}
