using Convoy.Platform;

namespace Convoy.Game;

/// <summary>Plays the sound source on the same object when its button is clicked.</summary>
public sealed class BtnEffect : MonoBehaviour, IPointerClickHandler
{
    [NonSerialized]
    private AudioSource? _audio;

    public void OnPointerClick(PointerEventData eventData) => _audio?.Play();

    protected override void Awake() => _audio = GetComponent<AudioSource>();
}
