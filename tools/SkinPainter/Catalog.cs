/*
 * Pairs each ball's name with its paint method and a shine, as one fixed ordered table. Program
 * walks it by index: BallPainter runs the entry's delegate and lights the result, and
 * Skin.FileName turns the same index into the file name.
 */
using SkinPainter.Designs;

namespace SkinPainter;

/// <summary>The skins in the shop's order: index i here is skin i in the player's record and in the game.</summary>
internal static class Catalog
{
    /// <summary>
    /// Position is identity: Strawberry is entry 12, so it becomes skin12.png, and inserting a row
    /// above it would shift its number. An entry without a third argument gets shine 1.
    /// </summary>
    public static readonly IReadOnlyList<Skin> All = new Skin[]
    {
        new("Tumpo", Plain.Tumpo),
        new("Pink   Ball", Plain.PinkBall),
        new("Orange   Ball", Plain.OrangeBall),
        new("BasketBall", Sports.BasketBall, 0.75f),
        new("BaseBall", Sports.BaseBall, 0.8f),
        new("Tennis   Ball", Sports.TennisBall, 0.45f),
        new("Little   Bird", Critters.LittleBird),
        new("Little   Bear", Critters.LittleBear, 0.7f),
        new("Sheep", Critters.Sheep, 0.6f),
        new("Halloween", Critters.Halloween),
        new("Monster", Critters.Monster),
        new("Ghost", Critters.Ghost),
        new("Strawberry", Fruit.Strawberry),
        new("Orange", Fruit.Orange, 0.85f),
        new("Lemon", Fruit.Lemon),
        new("Capsule", Capsules.Red),
        new("Blue   Capsule", Capsules.Blue),
        new("Yellow   Capsule", Capsules.Yellow),
        new("Cookie", Sweets.Cookie, 0.45f),
        new("Candy", Sweets.Candy, 1.25f),
        new("Cake", Sweets.Cake),
        new("Captain", Heroes.Captain),
        new("Night   Bat", Heroes.NightBat),
        new("Caped   Hero", Heroes.CapedHero),
        new("Laughing", Smileys.Laughing),
        new("Cool   Shades", Smileys.Sunglasses),
        new("Heart   Eyes", Smileys.HeartEyes),
        new("Fan", Emblems.Fan),
        new("Tai   Chi", Emblems.TaiChi),
        new("Gold", Plain.Gold, 1.4f),
    };
}
