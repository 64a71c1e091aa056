using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using Quilmere.Engine;
using Quilmere.Json;

namespace Marlo;

/// <summary>The save mark: the member is saved under <see cref="key"/>, or under its own name when the key is empty.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public sealed class JSD : Attribute
{
    public string key;

    public JSD(string key = "") => this.key = key ?? "";
}

/// <summary>
/// A class whose marked members <see cref="JSDUtils"/> reads and writes, and every class such a member holds.
/// Its members stay visible to reflection in a build compiled ahead of time.
/// </summary>
// A base class, not an interface: the ahead-of-time compiler applies this annotation along the class chain.
[DynamicallyAccessedMembers(JSDUtils.RecordMembers)]
public abstract class JSDRecord;

/// <summary>
/// Turns records with marked members into JSON trees and fills existing records from them.
/// Texts are escaped on writing and unescaped on reading, so quotes, backslashes and any character survive.
/// Reading never throws: a document that cannot be read into the record leaves the record as it was and
/// gives false.
/// </summary>
public static class JSDUtils
{
    public static readonly DateTime epochStart = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// What the reader and writer reach by reflection. Every record class read or written here (and every class
    /// a marked member holds) derives from <see cref="JSDRecord"/>, which keeps those members visible in a build compiled
    /// ahead of time; the warnings about it inside this class are suppressed for that reason.
    /// </summary>
    public const DynamicallyAccessedMemberTypes RecordMembers =
        DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.PublicFields |
        DynamicallyAccessedMemberTypes.NonPublicFields | DynamicallyAccessedMemberTypes.PublicParameterlessConstructor;

    private const string RecordsAnnotated = "Record classes derive from JSDRecord; collections and values need no members.";

    // Asked through the base class (and handed on annotated), so that the compiler keeps the members of every record class.
    [UnconditionalSuppressMessage("Trimming", "IL2073", Justification = RecordsAnnotated)]
    [return: DynamicallyAccessedMembers(RecordMembers)]
    private static Type TypeOf(object obj) => obj is JSDRecord record ? RecordType(record) : obj.GetType();

    // A parameter typed as the base class: that is what the compiler's analysis follows.
    [return: DynamicallyAccessedMembers(RecordMembers)]
    private static Type RecordType(JSDRecord record) => record.GetType();

    private sealed record Member(MemberInfo Info, string Key, Type Type, bool IsProperty)
    {
        public object? Get(object? obj) => Info is PropertyInfo p ? p.GetValue(p.GetMethod!.IsStatic ? null : obj) : ((FieldInfo)Info).GetValue(obj);

        public bool CanSet => Info is FieldInfo || ((PropertyInfo)Info).SetMethod != null;

        public void Set(object? obj, object? value)
        {
            if (Info is PropertyInfo p)
            {
                if (p.SetMethod != null) p.SetValue(p.SetMethod.IsStatic ? null : obj, value);
            }
            else ((FieldInfo)Info).SetValue(obj, value);
        }
    }

    private static readonly ConcurrentDictionary<Type, Member[]> Members = new();

    // Set while the reader works on a trial copy or a snapshot, whose warnings would only repeat or mislead.
    [ThreadStatic] private static int _quiet;

    private static void Warn(string text)
    {
        if (_quiet == 0) Log.Warning(text);
    }

    public static JSD GetJSD(MemberInfo member)
    {
        var mark = member.GetCustomAttribute<JSD>();
        if (mark == null || string.IsNullOrEmpty(mark.key)) return new JSD(member.Name);
        return mark;
    }

    // Marked public properties (own type first, then base types), then marked instance fields: the type's own,
    // then the non-private ones of each base type.
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = RecordsAnnotated)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = RecordsAnnotated)]
    private static Member[] GetMembers(Type type) => Members.GetOrAdd(type, static t =>
    {
        var list = new List<Member>();
        for (var cur = t; cur != null && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var p in cur.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
            {
                if (p.GetCustomAttribute<JSD>() == null || p.GetMethod == null || p.GetIndexParameters().Length > 0) continue;
                list.Add(new Member(p, GetJSD(p).key, p.PropertyType, true));
            }
        }
        for (var cur = t; cur != null && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                if (f.GetCustomAttribute<JSD>() == null) continue;
                if (cur != t && f.IsPrivate) continue;
                list.Add(new Member(f, GetJSD(f).key, f.FieldType, false));
            }
        }
        return list.ToArray();
    });

    // ---------- writing ----------

    public static JSONNode SerializeToJSON(object obj, JSONNode? root)
    {
        if (obj is IDictionary map)
        {
            root ??= new JSONObject();
            foreach (DictionaryEntry e in map)
            {
                var node = ToJSON(e.Value);
                if (node != null) root[JSONNode.Escape(KeyText(e.Key))] = node;
            }
            return root;
        }
        if (obj is IList list)
        {
            root ??= new JSONArray();
            foreach (var item in list)
            {
                var node = ToJSON(item);
                if (node != null) root[root.Count] = node;
            }
            return root;
        }
        root ??= new JSONObject();
        foreach (var m in GetMembers(TypeOf(obj)))
        {
            var value = m.Get(obj);
            if (value == null)
            {
                Warn(string.Format(m.IsProperty ? "JSD property is null {0}" : "JSD field is null {0}", m.Info.Name));
                continue;
            }
            var node = ToJSON(value);
            if (node != null) root[JSONNode.Escape(m.Key)] = node;
        }
        return root;
    }

    private static string KeyText(object key) => key switch
    {
        Enum e => e.ToString(),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => key.ToString() ?? "",
    };

    public static JSONNode? ToJSON(object? value)
    {
        if (value == null) return null;
        switch (Type.GetTypeCode(value.GetType()))
        {
            case TypeCode.Boolean: return new JSONBool((bool)value);
            case TypeCode.Int16:
            case TypeCode.UInt16:
            case TypeCode.Int32:
            case TypeCode.UInt32:
            case TypeCode.Int64:
            case TypeCode.UInt64:
                return new JSONNumber(Convert.ToInt64(value, CultureInfo.InvariantCulture));
            case TypeCode.Single:
            case TypeCode.Double:
                return new JSONNumber((double)Convert.ToSingle(value, CultureInfo.InvariantCulture));
            case TypeCode.DateTime:
                return new JSONNumber((((DateTime)value).Ticks - epochStart.Ticks) / TimeSpan.TicksPerSecond);
            case TypeCode.String: return new JSONString((string)value);
            case TypeCode.Object: return SerializeToJSON(value, null);
            default:
                Warn(string.Format("JSDUtils unsupported data {0}", value));
                return null;
        }
    }

    // ---------- reading ----------

    /// <summary>
    /// Fills the marked members of obj from root. On any error (a value out of range, a bad key, a broken tree)
    /// the record is left as it was, the failure is logged and the result is false.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = RecordsAnnotated)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = RecordsAnnotated)]
    public static bool ParseFromJSON(JSONNode? root, object obj)
    {
        if (root == null || obj == null) return false;
        var type = TypeOf(obj);
        if (!root.IsObject)
        {
            // A record is read from an object only; anything else is a document that does not fit.
            Log.Error($"JSDUtils cannot read {type.Name}: the document is a JSON {root.Tag}, not an object");
            return false;
        }
        // A dry run on a fresh record finds nearly every error before the real record is touched.
        if (!type.IsValueType && type.GetConstructor(Type.EmptyTypes) != null)
        {
            _quiet++;
            try { Fill(root, Activator.CreateInstance(type)!); }
            catch (Exception e)
            {
                Log.Error($"JSDUtils cannot read {type.Name}: {Unwrap(e).Message}");
                return false;
            }
            finally { _quiet--; }
        }
        var snapshot = SerializeQuietly(obj);
        try
        {
            Fill(root, obj);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"JSDUtils cannot read {type.Name}: {Unwrap(e).Message}");
            if (snapshot != null)
            {
                _quiet++;
                try { Fill(snapshot, obj); } catch { /* the snapshot was written from this very record */ }
                finally { _quiet--; }
            }
            return false;
        }
    }

    private static Exception Unwrap(Exception e) => e is TargetInvocationException { InnerException: { } inner } ? inner : e;

    private static JSONNode? SerializeQuietly(object obj)
    {
        _quiet++;
        try { return SerializeToJSON(obj, null); }
        catch { return null; }
        finally { _quiet--; }
    }

    private static void Fill(JSONNode root, object obj)
    {
        foreach (var m in GetMembers(TypeOf(obj)))
        {
            var node = root[JSONNode.Escape(m.Key)];
            if (node == null) continue;
            object? value = m.Get(obj);
            FromJSON(node, m.Type, ref value);
            if (!m.CanSet) continue;
            m.Set(obj, ConvertTo(value, m.Type));
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "Only a value type's default is made here, which needs no constructor.")]
    private static object? ConvertTo(object? value, Type type)
    {
        if (value == null) return type.IsValueType && Nullable.GetUnderlyingType(type) == null ? Activator.CreateInstance(type) : null;
        if (type.IsEnum) return value.GetType() == type ? value : Enum.ToObject(type, Convert.ToInt64(value, CultureInfo.InvariantCulture));
        if (type.IsInstanceOfType(value)) return value;
        return Convert.ChangeType(value, type, CultureInfo.InvariantCulture);
    }

    private static bool IsRecordType(Type t) => Type.GetTypeCode(t) == TypeCode.Object && !t.IsEnum;

    public static void FromJSON(JSONNode? node, Type type, ref object? value)
    {
        if (node == null) return;
        if (type.IsEnum)
        {
            value = Enum.ToObject(type, node.IsNumber ? node.AsLong : 0);
            return;
        }
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Int16:
            case TypeCode.UInt16:
            case TypeCode.Int32:
            case TypeCode.UInt32:
            case TypeCode.Int64:
            case TypeCode.UInt64:
                // Out of range for the member: an error, not a silently cut value.
                value = Convert.ChangeType(node.IsNumber ? node.AsLong : 0L, type, CultureInfo.InvariantCulture);
                return;
            case TypeCode.Single:
                value = node.IsNumber ? node.AsFloat : 0f;
                return;
            case TypeCode.Double:
                value = node.IsNumber ? (double)node.AsFloat : 0d;
                return;
            case TypeCode.Boolean:
                value = node.IsBool && node.AsBool;
                return;
            case TypeCode.DateTime:
                value = node.IsNumber ? epochStart.AddSeconds(node.AsLong) : epochStart;
                return;
            case TypeCode.String:
                value = node.IsString ? node.Text : "";
                return;
            case TypeCode.Object:
                FromJSONRecord(node, type, ref value);
                return;
            default:
                Warn(string.Format("JSDUtils unsupported data {0}", type));
                return;
        }
    }

    private static void FromJSONRecord(JSONNode node, Type type, ref object? value)
    {
        if (node.IsObject && value is IDictionary map && GenericArgs(value.GetType(), 2) is { } kv)
        {
            Type keyType = kv[0], valueType = kv[1];
            map.Clear();
            foreach (var field in node.Members)
            {
                string name = JSONNode.Unescape(field.Key);
                object key = keyType.IsEnum ? Enum.Parse(keyType, name) : Convert.ChangeType(name, keyType, CultureInfo.InvariantCulture);
                object? entry = NewItem(valueType);
                if (valueType.IsEnum) entry = Enum.ToObject(valueType, field.Value.IsNumber ? field.Value.AsLong : 0);
                else
                {
                    FromJSON(field.Value, valueType, ref entry);
                    entry = ConvertTo(entry, valueType);
                }
                map.Add(key, entry);
            }
            return;
        }
        if (node.IsObject && value != null && value is not IList)
        {
            Fill(node, value);
            return;
        }
        if (node.IsArray && value is IList list)
        {
            Type itemType = value.GetType().IsArray ? value.GetType().GetElementType()! :
                GenericArgs(value.GetType(), 1)?[0] ?? typeof(object);
            var items = new List<object?>();
            foreach (var element in node.Children)
            {
                object? item = NewItem(itemType);
                if (itemType.IsEnum) item = Enum.ToObject(itemType, element.IsNumber ? element.AsLong : 0);
                else
                {
                    FromJSON(element, itemType, ref item);
                    item = ConvertTo(item, itemType);
                }
                items.Add(item);
            }
            if (list.IsFixedSize)
            {
                // An array cannot be emptied in place; it is replaced by one of the new length.
                var array = Array.CreateInstanceFromArrayType(value.GetType(), items.Count);
                for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
                value = array;
            }
            else
            {
                list.Clear();
                foreach (var item in items) list.Add(item);
            }
            return;
        }
        if (node.IsObject || node.IsArray) Warn(string.Format("JSDUtils unsupported data {0}", type));
    }

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = RecordsAnnotated)]
    private static object? NewItem(Type t) => IsRecordType(t) && t != typeof(object) ? Activator.CreateInstance(t) : null;

    // The key and value (or item) types of a generic dictionary (or list): the arguments of the first generic
    // type in its chain with that many (Dictionary<,>, OrderedDictionary<,>, List<> and classes built on them).
    // Read from the type itself, which needs no reflection data, rather than from its interfaces.
    private static Type[]? GenericArgs(Type t, int count)
    {
        for (Type? cur = t; cur != null && cur != typeof(object); cur = cur.BaseType)
            if (cur.IsGenericType && cur.GetGenericArguments() is { } args && args.Length == count) return args;
        return null;
    }
}
