using System.Numerics;
using System.Text.Json.Nodes;
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// Hunger and thirst of a character: food and water run down over time, an empty stomach or a dry
/// throat costs health every second, and eating, drinking and healing refill them. The host (or
/// the only peer offline) owns the values; clients ask it and follow its mirror calls.
/// </summary>
public class CharacterLiving : Component, IReportFields
{
    public int Hungry = 100;
    public int HungryMax = 100;
    public int Water = 100;
    public int WaterMax = 100;
    public CharacterSystem? character;
    public NetworkView? networkViewer;

    /// <summary>Seconds between two food drains and two water drains.</summary>
    public const float FoodDrainInterval = 15f, WaterDrainInterval = 10f;

    /// <summary>Health lost each second without water, and without food.</summary>
    public const int ThirstDamage = 2, HungerDamage = 1;

    private static bool IsServer => Network.IsServer;
    private static bool IsClient => Network.IsClient;

    protected override void OnStart()
    {
        if (character == null)
            character = GetComponent<CharacterSystem>();
        if (networkViewer == null)
            networkViewer = GetComponent<NetworkView>();
        InvokeRepeating(nameof(StomachCheck), 1f, 1f);
        InvokeRepeating(nameof(FoodDrain), 1f, FoodDrainInterval);
        InvokeRepeating(nameof(WaterDrain), 1f, WaterDrainInterval);
    }

    protected override void OnUpdate()
    {
        Hungry = Math.Clamp(Hungry, 0, Math.Max(0, HungryMax));
        Water = Math.Clamp(Water, 0, Math.Max(0, WaterMax));
    }

    // ---- timers ------------------------------------------------------------------------

    private void FoodDrain()
    {
        if (DamageManager.IsAuthoritative)
            Eating(-1);
    }

    private void WaterDrain()
    {
        if (DamageManager.IsAuthoritative)
            Drinking(-1);
    }

    private void StomachCheck()
    {
        if (character == null)
            return;
        if (Water <= 0)
            Hurt(ThirstDamage);
        if (Hungry <= 0)
            Hurt(HungerDamage);
    }

    // The host's hit reaches everybody through the health component's own mirror call; on the
    // other peers the health component only plays the pain sound.
    private void Hurt(int damage)
    {
        CharacterSystem c = character!;
        if (!c.isAlive)
            return;
        c.ApplyDamage(damage, Vector3.UnitY, c.ID ?? "", "");
    }

    // ---- operations --------------------------------------------------------------------

    /// <summary>Adds to the food level (negative: the drain). A client asks the host.</summary>
    public void Eating(int num) => Change(num, food: true);

    /// <summary>Adds to the water level (negative: the drain). A client asks the host.</summary>
    public void Drinking(int num) => Change(num, food: false);

    private void Change(int num, bool food)
    {
        if (IsClient)
        {
            if (networkViewer != null)
                networkViewer.RPC(food ? "Eating" : "Drinking", RPCMode.Server, num);
            return;
        }
        if (food)
            Hungry = Saturate((long)Hungry + num);
        else
            Water = Saturate((long)Water + num);
        if (IsServer && networkViewer != null)
            networkViewer.RPC(food ? "eatUpdate" : "drinkUpdate", RPCMode.Others, food ? Hungry : Water);
    }

    /// <summary>Adds health to the character. A client asks the host, the host tells the others.</summary>
    public void Healing(int num)
    {
        if (character == null)
            return;
        if (IsClient)
        {
            if (networkViewer != null)
                networkViewer.RPC("healthUpdate", RPCMode.Server, num);
            return;
        }
        character.HP = Saturate((long)character.HP + num);
        if (IsServer && networkViewer != null)
            networkViewer.RPC("healthUpdate", RPCMode.Others, num);
    }

    /// <summary>Sets the food level (the host's mirror).</summary>
    public void eatUpdate(int num) => Hungry = num;

    /// <summary>Sets the water level (the host's mirror).</summary>
    public void drinkUpdate(int num) => Water = num;

    /// <summary>Adds to the character's health (the receiver of healing).</summary>
    public void healthUpdate(int num)
    {
        if (character != null)
            character.HP = Saturate((long)character.HP + num);
    }

    private static int Saturate(long v) => (int)Math.Clamp(v, int.MinValue, int.MaxValue);

    // ---- remote calls ------------------------------------------------------------------

    // Only the character's own player may feed it, and only with something that fills: the
    // drains run on the host itself and never travel.
    [RPC(RpcFrom.AnyoneToServer)]
    private void Eating(int num, NetworkMessageInfo info)
    {
        if (IsServer && FromOwner(info) && num > 0)
            Eating(num);
    }

    [RPC(RpcFrom.AnyoneToServer)]
    private void Drinking(int num, NetworkMessageInfo info)
    {
        if (IsServer && FromOwner(info) && num > 0)
            Drinking(num);
    }

    [RPC(RpcFrom.Server)]
    private void eatUpdate(int num, NetworkMessageInfo info)
    {
        if (!IsServer)
            eatUpdate(num);
    }

    [RPC(RpcFrom.Server)]
    private void drinkUpdate(int num, NetworkMessageInfo info)
    {
        if (!IsServer)
            drinkUpdate(num);
    }

    // Two senders are allowed: the owner asking the host to heal, and the host telling the rest.
    [RPC(RpcFrom.Anyone)]
    private void healthUpdate(int num, NetworkMessageInfo info)
    {
        if (IsServer)
        {
            if (FromOwner(info) && num > 0)
                Healing(num);
            return;
        }
        if (info.Sender == NetworkPlayer.Server)
            healthUpdate(num);
    }

    // A player's character is the host's network spawn; whose it is says its id.
    private bool FromOwner(NetworkMessageInfo info) =>
        character != null && character.ID == info.Sender.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void AddReportFields(JsonObject entry)
    {
        entry["food"] = Hungry;
        entry["water"] = Water;
    }
}
