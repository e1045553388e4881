using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Shows one of two language-specific objects: <see cref="idel"/> in Indonesian,
/// <see cref="enel"/> otherwise. Decided once, when the switcher first becomes active.</summary>
public sealed class Switcher : Component
{
    public GameObject? idel;
    public GameObject? enel;

    protected override void Awake()
    {
        idel?.SetActive(false);
        enel?.SetActive(false);
        if (GameLanguage.gl?.currentLanguage == "id")
        {
            idel?.SetActive(true);
        }
        else
        {
            enel?.SetActive(true);
        }
    }
}
