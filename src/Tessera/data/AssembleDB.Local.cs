using System.Collections;
using System.Text.Json;
using Tessera;
using Tessera.Core;
using Tessera.Platform;

namespace DataCenter;

/// <summary>The device side of a record's store: each field written the moment it changes, and read back at start-up.</summary>
public sealed partial class AssembleDB<R>
{
    public void ReadValue(string k)
    {
        if (RecordFields<R>.ByName.TryGetValue(k, out var f))
        {
            ReadLocalDataOne(f);
        }
    }

    /// <summary>Sets the public field <paramref name="k"/> of <paramref name="target"/>, if its type has one.</summary>
    public static void SetValue(object target, string k, object? value)
    {
        var field = target.GetType().GetField(k);
        if (field == null || field.IsInitOnly || field.IsStatic)
        {
            return;
        }
        try
        {
            field.SetValue(target, value);
        }
        catch (ArgumentException)
        {
            MDebug.LogWarning("AssembleDB.SetValue: " + k + " of " + target.GetType().Name + " cannot take a " + value?.GetType().Name);
        }
    }

    public override void ReadLocalData()
    {
        foreach (var f in RecordFields<R>.All)
        {
            ReadLocalDataOne(f);
        }
        (_data as IRecordLocalStorage)?.ReadLocalData();
    }

    public override void WriteLocalData()
    {
        foreach (var f in RecordFields<R>.All)
        {
            if (f.ValueType.kStore != DBStoreType.None)
            {
                WriteLocalDataOne(_fieldKeys[f.Name], f.Get(_data));
            }
        }
        (_data as IRecordLocalStorage)?.WriteLocalData();
    }

    /// <summary>Local wipe: deletes every entry but those of <c>Permanent</c> fields, and the stored queue. The record in memory stays.</summary>
    public override void DelLocalData()
    {
        foreach (var f in RecordFields<R>.All)
        {
            if (f.ValueType.kStore != DBStoreType.Permanent)
            {
                StorageMgr.DelKey(_fieldKeys[f.Name]);
            }
        }
        StorageMgr.DelKey(DispatchQueueStorage);
        (_data as IRecordLocalStorage)?.DelLocalData();
    }

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/> with the encoding of its own kind.</summary>
    public static void WriteLocalDataOne(string key, object? value)
    {
        if (string.IsNullOrEmpty(key))
        {
            return;
        }
        switch (value)
        {
            case int i:
                StorageMgr.SetInt(key, i);
                break;
            case float f:
                StorageMgr.SetFloat(key, f);
                break;
            case bool b:
                StorageMgr.SetBool(key, b);
                break;
            case string s:
                StorageMgr.SetString(key, s);
                break;
            case null:
                StorageMgr.SetString(key, "");
                break;
            default:
                StorageMgr.SetObject(key, value);
                break;
        }
    }

    /// <summary>
    /// Reads field <paramref name="f"/> from its device key, if present. An entry of another kind, or one
    /// that does not parse, leaves the field as it is.
    /// </summary>
    private void ReadLocalDataOne(RecordField f)
    {
        var key = _fieldKeys[f.Name];
        if (!StorageMgr.IsHave(key))
        {
            return;
        }
        var current = f.Get(_data);
        switch (f.Kind)
        {
            case RecordFieldKind.Int:
                f.Set(_data, StorageMgr.GetInt(key, (int)current!));
                break;
            case RecordFieldKind.Float:
                f.Set(_data, StorageMgr.GetFloat(key, (float)current!));
                break;
            case RecordFieldKind.Bool:
                f.Set(_data, StorageMgr.GetBool(key, (bool)current!));
                break;
            case RecordFieldKind.String:
                f.Set(_data, StorageMgr.GetString(key, (string?)current ?? ""));
                break;
            default:
                if (RecordJson.TryParse(StorageMgr.GetString(key, ""), f.Type, out var value))
                {
                    f.Set(_data, value);
                }
                break;
        }
    }
}
