/*
 * Runs one reusable sound effect from activation to retirement. AudioSystem assigns the clip
 * before activating the object; OnEnable clears what the previous use left, and the first Update
 * starts the voice. Later updates add up game time until End hands the object back.
 */
using Tumblewick.Platform;

#pragma warning disable CS8981 // the name is the one the rest of the game uses

namespace Tumblewick;

/// <summary>One playing effect: plays its clip once and ends after twice the clip's length of game time.</summary>
public sealed class sfxCtrl : Component
{
    public AudioClip? sfx;
    public float totalTime;
    public float curTime;
    public bool isPause;
    private object? voice;
    private bool begun;

    protected internal override void OnEnable()
    {
        totalTime = 0;
        curTime = 0;
        isPause = false;
        begun = false;
        voice = null;
    }

    protected internal override void Update()
    {
        if (!begun)
        {
            begun = true;
            if (sfx == null)
            {
                End();
                return;
            }
            // A clip of length 1.5 retires once curTime reaches 3; paused frames add nothing.
            totalTime = 2f * sfx.length;
            voice = Engine.Audio.Play(sfx);
        }
        if (isPause) return;
        curTime += Time.deltaTime;
        if (curTime >= totalTime) End();
    }

    private void End()
    {
        if (voice != null) Engine.Audio.Stop(voice);
        voice = null;
        // Leaves the playing list before going idle, so PauseSound and ResumeSound skip it while
        // it waits for reuse.
        AudioSystem.RemoveEffect(gameObject);
        AudioSystem.Retire(gameObject);
    }

    public void PauseSfx()
    {
        if (isPause) return;
        if (voice != null) Engine.Audio.Pause(voice);
        isPause = true;
    }

    public void ResumeSfx()
    {
        if (!isPause) return;
        if (voice != null) Engine.Audio.Resume(voice);
        isPause = false;
    }
}
