/*
 * Pins the names of the stored preferences and the rules for reading them back. Key names must
 * stay stable and distinct, because they are how a save is found again. The remaining tests feed
 * missing, out-of-range and extreme values through an in-memory store to ReadIndex, ReadVehicle
 * and AddCash, which must return something usable.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Curbside.Game.Core;
using Curbside.Runtime.Prefs;

namespace Curbside.Tests.Game;

public class PrefKeysTests
{
    [Theory]
    [InlineData(0, "Car0")]
    [InlineData(7, "Car7")]
    [InlineData(12, "Car12")]
    [InlineData(63, "Car63")]
    [InlineData(64, "Car64")]
    [InlineData(1005, "Car1005")]
    public void Car_keys_are_plain_decimal(int index, string expected)
    {
        Assert.Equal(expected, PrefKeys.Car(index));
    }

    [Fact]
    public void Car_keys_for_the_garage_are_cached()
    {
        // Assert.Same compares references, so an equal string built afresh on each call would fail
        // for any index from 0 to 63.
        for (int i = 0; i < 64; i++)
            Assert.Same(PrefKeys.Car(i), PrefKeys.Car(i));
        Assert.Throws<ArgumentOutOfRangeException>(() => PrefKeys.Car(-1));
    }

    [Fact]
    public void Every_key_is_distinct()
    {
        // IsLiteral keeps the const fields only; keys built by a method, such as Car, are covered
        // by the pattern check below.
        var keys = typeof(PrefKeys).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral)
            .Select(f => (string)f.GetRawConstantValue()!)
            .ToList();
        Assert.Equal(keys.Count, keys.Distinct(StringComparer.Ordinal).Count());
        // A fixed key must not collide with a garage slot's key.
        Assert.DoesNotContain(keys, k => Regex.IsMatch(k, @"^Car\d+$"));
    }

    [Theory]
    [InlineData(99, 6, 5)]
    [InlineData(-3, 6, 0)]
    [InlineData(2, 6, 2)]
    [InlineData(5, 6, 5)]
    [InlineData(6, 6, 5)]
    [InlineData(int.MinValue, 6, 0)]
    [InlineData(int.MaxValue, 6, 5)]
    [InlineData(null, 6, 0)]
    [InlineData(3, 1, 0)]
    [InlineData(3, 0, 0)]
    [InlineData(3, -2, 0)]
    public void Stored_indices_are_clamped_into_range(int? stored, int count, int expected)
    {
        // A null case leaves the key unset, which is different from storing 0. A count of zero or
        // less has no valid index and still reads as 0.
        var store = PrefsStore.InMemory();
        if (stored is int value)
            store.SetInt(PrefKeys.Vehicle, value);
        Assert.Equal(expected, PrefKeys.ReadIndex(store, PrefKeys.Vehicle, count));
    }

    [Theory]
    [InlineData(99, "0", 0)]
    [InlineData(99, "0 2", 2)]
    [InlineData(6, "0 3 5", 5)]
    [InlineData(int.MaxValue, "0 1 4", 4)]
    [InlineData(-3, "0 4", 4)]
    [InlineData(99, "", 0)]
    [InlineData(99, "7 9", 0)] // owned flags beyond the list do not count
    [InlineData(2, "0 2", 2)] // within the list and owned, the garage's choice stands
    [InlineData(5, "0 1", 1)] // within the list but never bought (a hand edit, --vehicle once stored): the best owned
    [InlineData(0, "", 0)]
    [InlineData(null, "0 3", 0)]
    public void A_stored_vehicle_beyond_the_list_or_not_owned_falls_back_to_the_best_owned_one(int? stored, string owned, int expected)
    {
        // The list has 6 vehicles, indices 0 to 5. A stored 99 with 0 and 2 owned gives 2, the
        // highest owned; with nothing stored the answer is 0 even when 3 is owned.
        var store = PrefsStore.InMemory();
        if (stored is int value) store.SetInt(PrefKeys.Vehicle, value);
        foreach (var i in owned.Split(' ', StringSplitOptions.RemoveEmptyEntries)) store.SetInt(PrefKeys.Car(int.Parse(i)), 1);
        Assert.Equal(expected, PrefKeys.ReadVehicle(store, 6));
    }

    [Theory]
    [InlineData(null, 100, 100)]
    [InlineData(50, 25, 75)]
    [InlineData(int.MaxValue - 10, 100, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(int.MaxValue, 0, int.MaxValue)]
    [InlineData(100, -30, 70)]
    [InlineData(100, -500, 0)]
    [InlineData(0, int.MinValue, 0)]
    [InlineData(-20, 10, 10)] // a hand-edited negative total counts as none
    public void Cash_saturates_instead_of_overflowing(int? start, int amount, int expected)
    {
        // The result is checked both as returned and as stored. Cash stays between 0 and
        // int.MaxValue: 100 less 500 gives 0, and -20 plus 10 gives 10 because the start counts as
        // 0.
        var store = PrefsStore.InMemory();
        if (start is int value)
            store.SetInt(PrefKeys.TotalEarning, value);
        Assert.Equal(expected, PrefKeys.AddCash(store, amount));
        Assert.Equal(expected, store.GetInt(PrefKeys.TotalEarning));
    }
}
