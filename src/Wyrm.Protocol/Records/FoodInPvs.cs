namespace Wyrm.Protocol.Records;

/// <summary>FOOD_IN_PVS: food that has come into view.</summary>
public struct FoodInPvs
{
    public List<Food>? Food;
}
