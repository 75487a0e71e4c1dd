using Gravelworks.UI;

namespace Gravelworks.Core;

/// <summary>Names of the save text's keys, spelled exactly as written.</summary>
public enum CloudVariablesData
{
    Coins,
    LevelsUnlocked,
    Machines,
    Petrol,
    Servicing,
}

/// <summary>Petrol and servicing of one machine kind, in percent.</summary>
public struct MachineEfficiencyData
{
    public MachineEfficiencyData(int petrol, int servicing)
    {
        Petrol = petrol;
        Servicing = servicing;
    }

    public int Petrol { get; set; }
    public int Servicing { get; set; }
}

/// <summary>The player's progress: the wallet, the highest open level and the twelve machine kinds.</summary>
public sealed class CloudVariables : GenericSingletonClass<CloudVariables>
{
    public const int MachineKinds = 12;

    private int _coins;

    /// <summary>The wallet. Setting it also refreshes the home menu's coin label.</summary>
    public int Coins
    {
        get => _coins;
        set
        {
            _coins = value;
            var menu = MainMenu.Instance;
            if (Alive(menu) && menu!.coinsText is { } label && label.IsAlive)
                label.Text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// Pays coins into the wallet, the one way every gain goes in: the wallet stops at the largest
    /// int instead of wrapping negative, and a gain (even a negative one) never takes it below 0.
    /// </summary>
    public void Gain(int coins) => Coins = Saturated(_coins, coins);

    /// <summary><paramref name="total"/> plus <paramref name="gain"/>, held between 0 (or a total already below it) and the largest int.</summary>
    public static int Saturated(int total, int gain)
    {
        var sum = (long)total + gain;
        if (gain < 0) sum = Math.Max(sum, Math.Min(total, 0));
        return (int)Math.Min(sum, int.MaxValue);
    }

    /// <summary>The highest level number the player may open.</summary>
    public int LevelsUnlocked { get; set; } = 1;

    /// <summary>Per machine kind; created once and only ever overwritten in place.</summary>
    public MachineEfficiencyData[] Machines { get; } = CreateMachines();

    private static MachineEfficiencyData[] CreateMachines()
    {
        var machines = new MachineEfficiencyData[MachineKinds];
        for (var i = 0; i < machines.Length; i++) machines[i] = new MachineEfficiencyData(100, 100);
        return machines;
    }
}
