/*
 * Holds the table catalogue as plain data: public fields to fill in, and read-only properties over
 * the same storage, so a later change to a field shows through its property.
 */
using Velmo.Engine;

namespace VelmoPool.Shop;

/// <summary>One table look of the catalogue.</summary>
public sealed class TableProperties
{
    public string tableId = string.Empty;
    public string tableName = string.Empty;
    public Sprite tableSprite = Sprite.Empty;
    public Sprite thumbnailSprite = Sprite.Empty;
    public int price;

    public string TableId => tableId;
    public string TableName => tableName;
    public Sprite TableSprite => tableSprite;
    public Sprite ThumbnailSprite => thumbnailSprite;
    public int Price => price;
}

public sealed class TablesList
{
    public string collectionName = string.Empty;
    public List<TableProperties> tables = new();

    public string CollectionName => collectionName;
    public IReadOnlyList<TableProperties> Tables => tables;

    /// <summary>
    /// Ids match exactly, case included. The first match wins, so a later entry with a duplicate id
    /// is never returned; an unknown or null id gives null.
    /// </summary>
    public TableProperties? GetTable(string? tableId) => tables.FirstOrDefault(t => string.Equals(t.tableId, tableId, StringComparison.Ordinal));
}
