namespace UpgradeSystem.Scripts;

public enum ValueModifierType
{
    Percent = 0,
    Multiply = 1,
    Sum = 2,
}

/// <summary>Which list of an upgrade a modifier belongs to.</summary>
public enum ModifierType
{
    Stat = 0,
    Cost = 1,
}

/// <summary>One step applied to an upgrade's value or cost once per level above 1.</summary>
[Serializable]
public class ValueModifier
{
    public float Value;
    public ValueModifierType Modifier;

    public ValueModifier()
    {
    }

    public ValueModifier(float value, ValueModifierType modType)
    {
        Value = value;
        Modifier = modType;
    }

    public void ApplyModifier(ref float value)
    {
        switch (Modifier)
        {
            case ValueModifierType.Percent:
                value *= (Value / 100f) + 1f;
                break;
            case ValueModifierType.Multiply:
                value *= Value;
                break;
            case ValueModifierType.Sum:
                value += Value;
                break;
        }
    }
}

/// <summary>One upgrade's definition as the upgrade file gives it.</summary>
[Serializable]
public class UpgradeDatum
{
    public string Key = string.Empty;
    public int MaxLevel;
    public float BaseStat;
    public float BaseCost;
    public List<ValueModifier> StatModifiers = [];
    public List<ValueModifier> CostModifiers = [];
}
