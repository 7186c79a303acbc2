using Convoy.Platform;

namespace Convoy.Game.Content;

/// <summary>One car of the shop: its index (the order cars are granted in), name and paint.</summary>
public sealed record CarInfo(int Index, string Name, Color MainColor, Color AccentColor)
{
    /// <summary>The template's name: "Car_07_CityBus".</summary>
    public string TemplateName => $"Car_{Index:00}_{Name.Replace(" ", string.Empty, StringComparison.Ordinal).Replace("-", string.Empty, StringComparison.Ordinal)}";
}

/// <summary>The twenty cars of the shop, in index order; car 0 is the one every player starts with.</summary>
public static class CarCatalog
{
    public const int Count = 20;

    private static readonly CarInfo[] All =
    [
        new(0, "Hatchback", Hex("#F25C54"), Hex("#FFFFFF")),
        new(1, "Sedan", Hex("#4DA3FF"), Hex("#E3E7EC")),
        new(2, "Pickup", Hex("#FF8C2B"), Hex("#3A3D45")),
        new(3, "Taxi", Hex("#FFD23F"), Hex("#26262C")),
        new(4, "Police Car", Hex("#1F3A93"), Hex("#FFFFFF")),
        new(5, "Fire Truck", Hex("#D7263D"), Hex("#F4F4F4")),
        new(6, "Ambulance", Hex("#F4F4F4"), Hex("#E63946")),
        new(7, "City Bus", Hex("#18A999"), Hex("#FFFFFF")),
        new(8, "Monster Truck", Hex("#8E44AD"), Hex("#FF7B1C")),
        new(9, "Race Car", Hex("#7BD148"), Hex("#FFFFFF")),
        new(10, "Jeep", Hex("#6B8E23"), Hex("#E9D8A6")),
        new(11, "Van", Hex("#B39DDB"), Hex("#FFFFFF")),
        new(12, "Muscle Car", Hex("#2B2D42"), Hex("#FF8C1A")),
        new(13, "Sports Car", Hex("#FF4FA3"), Hex("#26262C")),
        new(14, "Ice-Cream Truck", Hex("#A8E6CF"), Hex("#FF8FC7")),
        new(15, "Garbage Truck", Hex("#2E7D32"), Hex("#9AA3AD")),
        new(16, "Armoured Car", Hex("#7F8C8D"), Hex("#4B5563")),
        new(17, "Limousine", Hex("#9EA8B5"), Hex("#1F2027")),
        new(18, "School Bus", Hex("#FFB000"), Hex("#26262C")),
        new(19, "Tractor", Hex("#3CB371"), Hex("#FFD23F")),
    ];

    public static IReadOnlyList<CarInfo> Cars => All;

    /// <summary>The car at <paramref name="index"/> (0 to <see cref="Count"/> − 1).</summary>
    public static CarInfo Get(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
        return All[index];
    }

    private static Color Hex(string hex) => Color.FromHex(hex);
}
