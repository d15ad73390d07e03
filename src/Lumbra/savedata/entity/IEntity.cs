namespace Quorvel.Lumbra.SaveData.Entity;

/// <summary>A save record: stores and reads its fields under keys made from the slot, the prefix and its class name.</summary>
public interface IEntity
{
    void Load(int slot, string uniqueKey);
    void Save(int slot, string uniqueKey);
}
