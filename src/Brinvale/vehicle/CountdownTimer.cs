/*
 * Runs a timed sequence of texts on one label each time the component is enabled. OnEnable starts
 * Count as a coroutine, which yields a nested ShowFor for each text and so waits for its hold and
 * fade before going on. When the last text is over, Count hides the label and disables the
 * component, so enabling it again replays the sequence.
 */
using System.Collections;
using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Engine.UI;

namespace Brinvale.Vehicle;

/// <summary>The race countdown: 3, 2, 1, "GO", then the goal message; counts whenever it is enabled.</summary>
public sealed class CountdownTimer : Behaviour
{
    public int startAt = 3;
    public string finishCountingText = "GO";
    public string finishMessage = "Get second place or higher to win";
    public Text? countdownText;
    public Action? OnFinishedCounting;

    Coroutine? running;
    Tween? fade;

    protected internal override void OnEnable()
    {
        if (running != null) StopCoroutine(running);
        running = StartCoroutine(Count());
    }

    IEnumerator Count()
    {
        if (countdownText != null) countdownText.gameObject.SetActive(true);
        for (int i = startAt; i >= 1; i--)
            yield return ShowFor(i.ToString(), 200, 0.5f, 0.5f, 0.5f);
        // Fires before "GO" is shown; each number takes 0.5 + 0.5 seconds, so with startAt 3 this
        // comes about 3 seconds in.
        OnFinishedCounting?.Invoke();
        yield return ShowFor(finishCountingText, 200, 0.5f, 0.5f, 0.5f);
        if (!string.IsNullOrEmpty(finishMessage))
            yield return ShowFor(finishMessage, 80, 2f, 0.5f, 5f);
        if (countdownText != null) countdownText.gameObject.SetActive(false);
        running = null;
        // Done: off until the next boarding enables it again.
        enabled = false;
    }

    /// <summary>Shows a text fully opaque, holds it, then fades it out while waiting <paramref name="after"/> seconds.</summary>
    IEnumerator ShowFor(string text, int size, float hold, float fadeTime, float after)
    {
        var label = countdownText;
        if (label != null)
        {
            // A fade still running from the previous text would pull the alpha set below back
            // down.
            fade?.Kill();
            label.text = text;
            label.fontSize = size;
            var c = label.color;
            label.color = new Color(c.r, c.g, c.b, 1f);
        }
        yield return new WaitForSeconds(hold);
        if (label != null)
        {
            fade?.Kill();
            fade = Tween.ToAlpha(() => label.color, c => label.color = c, 0f, fadeTime).SetTarget(label);
        }
        // Counts from the fade's start, not its end: the finish message fades in 0.5 of its 5
        // seconds, then stays invisible.
        yield return new WaitForSeconds(after);
    }
}
