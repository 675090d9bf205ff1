using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>The record celebration: a banner and a fanfare, armed once and shown on the next frame.</summary>
public sealed class ParabensRecordScript : Component
{
    public SceneObject? ImagemRecord;
    public AudioSource? ass;
    public bool comemorarRecord;

    private bool ImagemVisivel => ImagemRecord is { ActiveSelf: true };

    protected override void Start() => ass = GetComponent<AudioSource>();

    public void ComemorarRecod(bool record)
    {
        if (!ImagemVisivel) comemorarRecord = record;
        if (!record) ImagemRecord?.SetActive(false);
    }

    protected override void Update()
    {
        if (!comemorarRecord) return;
        ImagemRecord?.SetActive(true);
        comemorarRecord = false;
        ass?.Play();
    }
}
