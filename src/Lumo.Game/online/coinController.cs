using System.Globalization;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// A coin counter. With <see cref="dakheli"/> set it pays a bonus of 10 each time its object starts and
/// plays its coin animation when played; otherwise it shows the stored total.
/// </summary>
public sealed class coinController : Component
{
    public const int Bonus = 10;

    public bool dakheli;
    public UiLabel? label;
    public AudioSource? sound;
    /// <summary>The coin animation, enabled by <see cref="play"/> when <see cref="dakheli"/> is set.</summary>
    public Component? animator;

    protected override void Start()
    {
        var coins = Engine.Prefs.GetInt(Coins.Key);
        if (dakheli)
        {
            // No gate: the bonus is paid above the rewards' limit too.
            Engine.Prefs.SetInt(Coins.Key, coins + Bonus);
            return;
        }
        Show(coins);
    }

    public void play()
    {
        sound?.Play();
        Show(Engine.Prefs.GetInt(Coins.Key));
        if (dakheli && animator != null) animator.Enabled = true;
    }

    private void Show(int coins)
    {
        if (label != null) label.Text = coins.ToString(CultureInfo.InvariantCulture);
    }
}
