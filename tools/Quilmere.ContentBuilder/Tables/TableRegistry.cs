/*
 * Holds the schema of the content tables as fixed data: which tables exist, in what order, and the
 * name and type of each column. TableSet.Load walks the list to decide which files to read, and
 * TableSource.Parse checks each file's header against the matching TableDef and takes the cell
 * types from it. The list order carries through TableSet.Tables into the order in which
 * TableDocument.Write prints the tables. Overrides and validation come back to the same
 * definitions to type a key or find a column, so a change here reaches reading, checking and
 * output together.
 */
namespace Quilmere.ContentBuilder.Tables;

/// <summary>
/// Decides how TableSource.ParseCell reads a cell and which boxed type it yields: Int gives a long
/// that fits in 32 bits, Float a finite double, Text a string with its escapes undone.
/// TableSource.Int and Text cast on that pairing, and TableDocument.AppendCell accepts just those
/// three types. ParseCell treats a type it does not list as text, so a new member needs its own arm
/// there.
/// </summary>
public enum ColumnType { Int, Float, Text }

/// <summary>
/// The name is matched exactly, case included, against the file header and against the strings used
/// in lookups. "ID" in level_guide is therefore not the "id" of other tables, and spellings such as
/// "audido" or "stroy_props" have to be the same here, in the .tsv header and in the validator.
/// </summary>
public sealed record ColumnDef(string Name, ColumnType Type);

/// <summary>One table of the document: its name, whether its key (cell 0) is text, and the columns the game reads.</summary>
public sealed class TableDef
{
    /// <summary>
    /// The first entry of columns is the key column: Parse demands that the file starts with it,
    /// and GroupOverrides.Apply parses a row key with its type, so the array must not be empty.
    /// textKey has to agree with that column's type, because the validator casts the key to string
    /// when it is true; true with an Int key would end in an InvalidCastException.
    /// </summary>
    public TableDef(string name, bool textKey, (string Name, ColumnType Type)[] columns)
    {
        Name = name;
        TextKey = textKey;
        // ToArray builds the ColumnDef objects once. A bare Select would make new ones on each
        // pass through Columns and would not fit the list type of the property.
        Columns = columns.Select(c => new ColumnDef(c.Name, c.Type)).ToArray();
    }

    /// <summary>
    /// Used in three places: as the file name (NAME.tsv), as the lookup key in TableSet and as the
    /// property name in the JSON document. It must be unique, since TableSet puts the tables in a
    /// dictionary by this name.
    /// </summary>
    public string Name { get; }
    /// <summary>
    /// Stated by hand for each table rather than worked out from the first column. The validator
    /// uses it to reject empty keys, which can only occur where the key is text.
    /// </summary>
    public bool TextKey { get; }
    /// <summary>
    /// Only the position of the first column binds the file; the others may stand in any order
    /// there, and the document follows the file. The string table is stricter, because the
    /// validator also wants "en" at index 2.
    /// </summary>
    public IReadOnlyList<ColumnDef> Columns { get; }
    /// <summary>
    /// Returns null for an unknown column and leaves the reaction to the caller: Parse turns null
    /// into an error with file and line, while callers working on an already parsed table may rely
    /// on a result, since its header was checked.
    /// </summary>
    public ColumnDef? Find(string column) => Columns.FirstOrDefault(c => c.Name == column);
}

/// <summary>
/// The 32 tables in the game's load order. The game walks the document in this order and every table must be
/// present, so the order and the column lists here are the contract with the table loader.
/// </summary>
public static class TableRegistry
{
    /// <summary>
    /// Each entry gives the table name, whether the key is text, and the columns with the key
    /// first. The column list is exact in both directions: Parse rejects a file that lacks a listed
    /// column and one that has an unlisted column, and TableSet.Load rejects a missing file as well
    /// as a stray one. Adding a table or column here therefore needs the .tsv change at the same
    /// time. For example, "event" needs event.tsv with the header cells id, day, type and num, id
    /// first and the rest in any order.
    /// </summary>
    public static readonly IReadOnlyList<TableDef> Tables =
    [
        new("house", false, [("id", ColumnType.Int), ("name", ColumnType.Text), ("room_ids", ColumnType.Text), ("resource_name", ColumnType.Text)]),
        new("event", false, [("id", ColumnType.Int), ("day", ColumnType.Int), ("type", ColumnType.Int), ("num", ColumnType.Int)]),
        new("section_reward", false, [("id", ColumnType.Int), ("start", ColumnType.Int), ("end", ColumnType.Int), ("section", ColumnType.Int), ("group", ColumnType.Int)]),
        new("section_reward_group", false, [("id", ColumnType.Int), ("coins", ColumnType.Int), ("diamond", ColumnType.Int), ("hint1", ColumnType.Int), ("hint2", ColumnType.Int), ("hint3", ColumnType.Int), ("group", ColumnType.Int), ("section_reward_weight", ColumnType.Int)]),
        new("level_config_gp", false, [("id", ColumnType.Int), ("insert_before_ad", ColumnType.Int), ("intert_after_ad", ColumnType.Int), ("level_banner_ad", ColumnType.Int), ("level_feed_ad", ColumnType.Int)]),
        new("level_config_ios", false, [("id", ColumnType.Int), ("insert_before_ad", ColumnType.Int), ("intert_after_ad", ColumnType.Int), ("level_banner_ad", ColumnType.Int), ("level_feed_ad", ColumnType.Int)]),
        new("piggy_bank", false, [("id", ColumnType.Int), ("init_coin", ColumnType.Int), ("init_diamond", ColumnType.Int), ("target_word_coin", ColumnType.Int), ("level_clear_diamond", ColumnType.Int), ("coin_bottom", ColumnType.Int), ("diamond_bottom", ColumnType.Int), ("coin_top", ColumnType.Int), ("diamond_top", ColumnType.Int)]),
        new("room", false, [("id", ColumnType.Int), ("name", ColumnType.Text), ("house_id", ColumnType.Int), ("slot_ids", ColumnType.Text), ("resource_name", ColumnType.Text), ("txt_id", ColumnType.Text), ("pre_id", ColumnType.Int), ("task_force", ColumnType.Text), ("bundle_name", ColumnType.Text), ("ota", ColumnType.Int), ("en_name", ColumnType.Text)]),
        new("room_slot", false, [("id", ColumnType.Int), ("name", ColumnType.Text), ("house_id", ColumnType.Int), ("room_id", ColumnType.Int), ("furniture_ids", ColumnType.Text), ("unlock_method", ColumnType.Int), ("price", ColumnType.Int), ("resource_name", ColumnType.Text), ("task", ColumnType.Int), ("task_force", ColumnType.Int), ("spine", ColumnType.Int)]),
        new("furniture", false, [("id", ColumnType.Int), ("name", ColumnType.Text), ("house_id", ColumnType.Int), ("room_id", ColumnType.Int), ("room_slot_id", ColumnType.Int), ("resource_name", ColumnType.Text), ("furniture_name", ColumnType.Text)]),
        new("room_reward", false, [("id", ColumnType.Int), ("house_id", ColumnType.Int), ("room_id", ColumnType.Int), ("progress", ColumnType.Int), ("coin_num", ColumnType.Int), ("diamond_num", ColumnType.Int), ("hint1_num", ColumnType.Int), ("hint2_num", ColumnType.Int), ("hint3_num", ColumnType.Int), ("reward", ColumnType.Text)]),
        new("iap_store", false, [("id", ColumnType.Int), ("gp_prod_id", ColumnType.Text), ("ios_prod_id", ColumnType.Text), ("name", ColumnType.Text), ("order", ColumnType.Int), ("one_usd_value", ColumnType.Int), ("is_round", ColumnType.Int), ("tag", ColumnType.Int), ("extra_tag_color", ColumnType.Int), ("extra_tag", ColumnType.Int), ("icon_index", ColumnType.Text), ("title", ColumnType.Text), ("type", ColumnType.Text), ("product_type", ColumnType.Int), ("product_identifier_android", ColumnType.Text), ("product_identifier_ios", ColumnType.Text), ("price_dollar", ColumnType.Float), ("coin_num", ColumnType.Int), ("diamond_num", ColumnType.Int), ("hint1_num", ColumnType.Int), ("hint2_num", ColumnType.Int), ("hint3_num", ColumnType.Int), ("no_ads", ColumnType.Int), ("is_limited", ColumnType.Int), ("limited_time", ColumnType.Int), ("is_limited_number", ColumnType.Int), ("refresh", ColumnType.Int), ("sign_in", ColumnType.Int), ("first_ads", ColumnType.Int), ("no_diamond", ColumnType.Int), ("no_coin", ColumnType.Int), ("res", ColumnType.Text), ("extra_multiple", ColumnType.Int), ("item_pack", ColumnType.Text)]),
        new("nickname", false, [("id", ColumnType.Int), ("nickname", ColumnType.Text), ("gender", ColumnType.Int), ("icon", ColumnType.Int), ("fresh_user_name", ColumnType.Int), ("is_pet_name", ColumnType.Int)]),
        new("avatar", false, [("id", ColumnType.Int), ("avatar", ColumnType.Text), ("gender", ColumnType.Int), ("order", ColumnType.Int)]),
        new("string", true, [("id", ColumnType.Text), ("v", ColumnType.Text), ("en", ColumnType.Text), ("chs", ColumnType.Text), ("ch", ColumnType.Text), ("jp", ColumnType.Text), ("type", ColumnType.Text), ("name", ColumnType.Text)]),
        new("tasks", false, [("id", ColumnType.Int), ("txt", ColumnType.Text), ("task_force_id", ColumnType.Int), ("type", ColumnType.Int), ("txt_id", ColumnType.Text), ("slot_ids", ColumnType.Int), ("stroy_props", ColumnType.Text), ("price", ColumnType.Int), ("en", ColumnType.Text)]),
        new("task_group", false, [("task_group_id", ColumnType.Int), ("tasks_id", ColumnType.Text), ("pre_id", ColumnType.Int)]),
        new("story", true, [("txt_id", ColumnType.Text), ("txt", ColumnType.Text), ("next_txt_id", ColumnType.Text), ("option", ColumnType.Int), ("a_expression", ColumnType.Int), ("position", ColumnType.Int), ("b_expression", ColumnType.Int), ("type", ColumnType.Int), ("bg_res", ColumnType.Text), ("audido", ColumnType.Text), ("animation", ColumnType.Text)]),
        new("story_content_tids", true, [("id", ColumnType.Text), ("type", ColumnType.Text), ("name", ColumnType.Text), ("en", ColumnType.Text), ("chs", ColumnType.Text), ("ch", ColumnType.Text), ("jp", ColumnType.Text), ("audido", ColumnType.Text)]),
        new("story_option", true, [("option_id", ColumnType.Text), ("option_force", ColumnType.Text), ("txt", ColumnType.Text), ("txt_id", ColumnType.Text), ("unlock_method", ColumnType.Int), ("price", ColumnType.Int)]),
        new("roles_emotion", false, [("id", ColumnType.Int), ("character", ColumnType.Int), ("emotion", ColumnType.Text), ("res", ColumnType.Text)]),
        new("wheel_main", false, [("id", ColumnType.Int), ("type", ColumnType.Int), ("count", ColumnType.Int), ("des", ColumnType.Text), ("main_wheel_weight", ColumnType.Int), ("is_special", ColumnType.Int)]),
        new("wheel_level", false, [("id", ColumnType.Int), ("type", ColumnType.Int), ("count", ColumnType.Int), ("des", ColumnType.Text), ("level_wheel_weight", ColumnType.Int), ("is_special", ColumnType.Int)]),
        new("role_name", false, [("id", ColumnType.Int), ("des", ColumnType.Text), ("tid", ColumnType.Text)]),
        new("daily_challenge", false, [("id", ColumnType.Int), ("name", ColumnType.Text), ("star_count", ColumnType.Int), ("reward_type", ColumnType.Text), ("reward_id", ColumnType.Int), ("reward_count", ColumnType.Int)]),
        new("daily_challenge_month", false, [("id", ColumnType.Int), ("name", ColumnType.Text), ("star_count", ColumnType.Int), ("coin_num", ColumnType.Int), ("diamond_num", ColumnType.Int), ("hint1_num", ColumnType.Int), ("hint2_num", ColumnType.Int), ("hint3_num", ColumnType.Int)]),
        new("daily_gift", false, [("id", ColumnType.Int), ("type", ColumnType.Text), ("reward_id", ColumnType.Int), ("num", ColumnType.Int), ("weight", ColumnType.Int)]),
        new("level_guide", false, [("ID", ColumnType.Int), ("level", ColumnType.Int), ("step", ColumnType.Int), ("num", ColumnType.Int), ("item", ColumnType.Text), ("text", ColumnType.Text)]),
        new("bad_words", false, [("id", ColumnType.Int), ("text", ColumnType.Text)]),
        new("head", false, [("id", ColumnType.Int), ("resources", ColumnType.Text), ("unlock", ColumnType.Int)]),
        new("game_config", false, [("id", ColumnType.Int), ("rv_coin", ColumnType.Int), ("hint1_cost", ColumnType.Int), ("hint2_cost", ColumnType.Int), ("hint3_cost", ColumnType.Int), ("level_extra_coin", ColumnType.Int), ("daily_chanllenge_open_lv", ColumnType.Int), ("level_rateus_level", ColumnType.Int), ("fresh_coin", ColumnType.Int), ("fresh_diamond", ColumnType.Int), ("fresh_star", ColumnType.Int), ("fressh_piggybank_coin", ColumnType.Int), ("insert_rv_space_gp", ColumnType.Int), ("piggybank_appear_level", ColumnType.Int), ("facebook_login_coin_reward", ColumnType.Int), ("facebook_login_diamond_reward", ColumnType.Int), ("insert_rv_space_ios", ColumnType.Int), ("facebook_like_reward_coin", ColumnType.Int), ("fresh_share_reward_coin", ColumnType.Int), ("player_default_name", ColumnType.Text)]),
        new("feature", false, [("id", ColumnType.Int), ("feature_piggybank_new", ColumnType.Int), ("feature_fblike_in_main", ColumnType.Int), ("feature_piggybank_full_anim", ColumnType.Int), ("feature_room_change", ColumnType.Int), ("feature_story_nostar", ColumnType.Int), ("feature_no_story", ColumnType.Int), ("feature_encourage_new", ColumnType.Int), ("feature_7days_sign_in", ColumnType.Int), ("feature_encourage_change", ColumnType.Int), ("feature_gamebackground_pic", ColumnType.Int), ("feature_level", ColumnType.Int)]),
    ];

    /// <summary>
    /// Gives the definition alone, without reading a file; the indexer of TableSet is the way to a
    /// table's rows. The match is exact and case-sensitive, and an unknown name raises a
    /// BuildException that names it, so a caller never has to test for null.
    /// </summary>
    public static TableDef Get(string name) =>
        Tables.FirstOrDefault(t => t.Name == name) ?? throw new BuildException("unknown table " + name);

    /// <summary>The A/B test groups that need a built-in document (the save record's group id wraps at 7).</summary>
    public const int GroupCount = 7;
}
