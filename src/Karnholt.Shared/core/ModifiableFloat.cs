/*
 * Holds a base number with keyed adders and multipliers, and caches the combined result so that
 * reading it runs no loop. The public setters, removers and reset end in Recalculate, which
 * rebuilds the result from scratch, so a removed modifier leaves no rounding residue behind. The
 * nested subclass overrides that one method to refresh its square and inverse in the same pass.
 */
using System;
using System.Collections.Generic;

namespace Core;

/// <summary>A float with stackable modifiers: (base + every adder) × every multiplier, one of each per source key.</summary>
[Serializable]
public class ModifiableFloat
{
    protected float baseValue;
    protected float value;
    private readonly Dictionary<int, float> multipliers = new();
    private readonly Dictionary<int, float> adders = new();

    public ModifiableFloat() : this(0f)
    {
    }

    public ModifiableFloat(float baseValue)
    {
        this.baseValue = baseValue;
        Recalculate();
    }

    public float BaseValue
    {
        get => baseValue;
        set
        {
            baseValue = value;
            Recalculate();
        }
    }

    public float Value => value;

    /// <summary>
    /// Setting a key again replaces its multiplier instead of stacking a second one. Adders have
    /// their own keys, so one number can serve in both.
    /// </summary>
    public void SetMultiplier(int key, float mult)
    {
        multipliers[key] = mult;
        Recalculate();
    }

    public void SetAdder(int key, float adder)
    {
        adders[key] = adder;
        Recalculate();
    }

    public void RemoveMultiplier(int key)
    {
        // An unknown key is logged and the value stays as it was.
        if (!multipliers.Remove(key))
        {
            Debug.LogError("Cannot find multiplier ");
            return;
        }
        Recalculate();
    }

    public void RemoveAdder(int key)
    {
        if (!adders.Remove(key))
        {
            Debug.LogError("Cannot find Adder");
            return;
        }
        Recalculate();
    }

    public void Reset()
    {
        multipliers.Clear();
        adders.Clear();
        Recalculate();
    }

    /// <summary>
    /// Sums before it multiplies: base 10 with adders 2 and 3 and multipliers 2 and 1.5 gives 15 ×
    /// 3 = 45.
    /// </summary>
    public virtual void Recalculate()
    {
        float sum = 0f;
        foreach (float adder in adders.Values)
        {
            sum += adder;
        }
        float product = 1f;
        foreach (float mult in multipliers.Values)
        {
            product *= mult;
        }
        value = (baseValue + sum) * product;
    }

    /// <summary>Also keeps the square and the inverse of the value, for code that divides by it every frame.</summary>
    [Serializable]
    public class WithInvAndSqr : ModifiableFloat
    {
        protected float sqrValue;
        protected float invValue;

        public WithInvAndSqr() : this(0f)
        {
        }

        public WithInvAndSqr(float baseValue) : base(baseValue)
        {
        }

        public float SqrValue => sqrValue;

        public float InvValue => invValue;

        /// <summary>
        /// The base constructor already reaches this override, so both fields are filled from
        /// construction on. A value of 0 gives an infinite inverse, not an exception.
        /// </summary>
        public override void Recalculate()
        {
            base.Recalculate();
            sqrValue = value * value;
            invValue = 1f / value;
        }
    }
}
