/*
 * Holds the database schema as SQL text in eight numbered steps, and runs none of it here. Within
 * a step the statements depend on their order: tables come before the indexes, foreign keys and
 * filling inserts that name them, and later steps build on tables and columns made by earlier
 * ones. The text is not valid SQL until the tokens {{id}}, {{bigid}}, {{blob}} and {{real}} have
 * been replaced with a database's own types. Steps 3, 5 and 7 extend tables that may already hold
 * rows, and steps 7 and 8 also fill new tables from events already stored. Latest tells which
 * version a fully migrated database has.
 */
namespace Vornhaus.Backend.Storage;

/// <summary>
/// The schema, as numbered steps applied in order and recorded in schema_migrations. The same text serves
/// both databases; the few type words that differ are written as tokens the dialect replaces.
/// </summary>
/// <remarks>Never edit a step that has shipped: add the next one.</remarks>
internal static class Migrations
{
    /// <summary>
    /// One schema change: Version is its place in the sequence, and Statements holds one SQL
    /// statement per entry, to be run from first to last. Step 1 shows why the order counts:
    /// project_platforms must exist before placements, whose foreign key names its two-column key,
    /// and store_revision must exist before its single row is inserted. Being a record, it compares
    /// Statements by array reference, so two steps with equal text but separate arrays are not
    /// equal.
    /// </summary>
    internal sealed record Step(int Version, string Description, string[] Statements);

    /// <summary>
    /// Steps must stay in ascending version order with the newest last, because Latest reads the
    /// last entry. The filling inserts of step 7 divide Unix milliseconds by 86400000 as integers
    /// to get a UTC day: 1700000000000 gives 19675. They write to slot 0, and they leave out events
    /// with a non-zero time_flag, so they need the column step 5 adds. Step 8 needs the
    /// transaction_id column from step 7; MIN(event_id) with GROUP BY picks one event per project,
    /// platform and transaction, without which two events of one transaction would break the new
    /// primary key.
    /// </summary>
    public static readonly IReadOnlyList<Step> All =
    [
        new(1, "accounts, projects, placements, mediation, campaigns, creatives, versions",
        [
            """
            CREATE TABLE store_revision (
                id INTEGER PRIMARY KEY CHECK (id = 1),
                revision BIGINT NOT NULL)
            """,
            "INSERT INTO store_revision (id, revision) VALUES (1, 0)",
            """
            CREATE TABLE developers (
                id {{id}},
                name TEXT NOT NULL UNIQUE,
                signature_hash {{blob}} NOT NULL UNIQUE,
                created_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE projects (
                id INTEGER PRIMARY KEY,
                developer_id INTEGER NOT NULL REFERENCES developers (id),
                name TEXT NOT NULL,
                brand INTEGER NOT NULL,
                category INTEGER NOT NULL,
                created_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE project_platforms (
                project_id INTEGER NOT NULL REFERENCES projects (id) ON DELETE CASCADE,
                platform INTEGER NOT NULL,
                test_ads INTEGER NOT NULL CHECK (test_ads IN (0, 1)),
                show_ads INTEGER NOT NULL CHECK (show_ads IN (0, 1)),
                show_cross_promo INTEGER NOT NULL CHECK (show_cross_promo IN (0, 1)),
                enable_log INTEGER NOT NULL CHECK (enable_log IN (0, 1)),
                campaign_type INTEGER NOT NULL,
                campaign_override INTEGER NOT NULL,
                store_link TEXT,
                PRIMARY KEY (project_id, platform))
            """,
            """
            CREATE TABLE placements (
                project_id INTEGER NOT NULL,
                platform INTEGER NOT NULL,
                placement INTEGER NOT NULL,
                placement_type INTEGER NOT NULL,
                in_use INTEGER NOT NULL,
                PRIMARY KEY (project_id, platform, placement),
                FOREIGN KEY (project_id, platform) REFERENCES project_platforms (project_id, platform) ON DELETE CASCADE)
            """,
            """
            CREATE TABLE mediation_banners (
                project_id INTEGER NOT NULL REFERENCES projects (id) ON DELETE CASCADE,
                platform INTEGER NOT NULL,
                banner_size INTEGER NOT NULL,
                banner_position INTEGER NOT NULL,
                ad_timer {{real}} NOT NULL,
                PRIMARY KEY (project_id, platform))
            """,
            """
            CREATE TABLE mediation_keys (
                project_id INTEGER NOT NULL REFERENCES projects (id) ON DELETE CASCADE,
                platform INTEGER NOT NULL,
                network TEXT NOT NULL,
                ad_key TEXT NOT NULL,
                PRIMARY KEY (project_id, platform, network))
            """,
            """
            CREATE TABLE campaigns (
                project_id INTEGER NOT NULL REFERENCES projects (id) ON DELETE CASCADE,
                promoted_project_id INTEGER NOT NULL REFERENCES projects (id) ON DELETE CASCADE,
                sort_order INTEGER NOT NULL,
                PRIMARY KEY (project_id, promoted_project_id))
            """,
            """
            CREATE TABLE promo_texts (
                id {{id}},
                project_id INTEGER NOT NULL REFERENCES projects (id) ON DELETE CASCADE,
                message TEXT NOT NULL)
            """,
            "CREATE INDEX promo_texts_by_project ON promo_texts (project_id, id)",
            """
            CREATE TABLE creatives (
                id {{id}},
                project_id INTEGER NOT NULL REFERENCES projects (id) ON DELETE CASCADE,
                platform INTEGER,
                name TEXT NOT NULL,
                ad_type INTEGER NOT NULL,
                file_link TEXT NOT NULL,
                download_link TEXT,
                created_at BIGINT NOT NULL)
            """,
            "CREATE INDEX creatives_by_project ON creatives (project_id, id)",
            """
            CREATE TABLE url_bases (
                url_type TEXT PRIMARY KEY,
                base_url TEXT NOT NULL)
            """,
            """
            CREATE TABLE project_versions (
                id {{bigid}},
                project_id INTEGER NOT NULL REFERENCES projects (id) ON DELETE CASCADE,
                platform INTEGER NOT NULL,
                kind TEXT NOT NULL,
                changed_at BIGINT NOT NULL,
                author TEXT NOT NULL,
                snapshot TEXT NOT NULL)
            """,
            "CREATE INDEX project_versions_by_project ON project_versions (project_id, id)",
        ]),
        new(2, "store flags",
        [
            """
            CREATE TABLE store_flags (
                name TEXT PRIMARY KEY,
                value TEXT NOT NULL,
                set_at BIGINT NOT NULL)
            """,
        ]),
        new(3, "analytics batches and events",
        [
            "CREATE INDEX mediation_keys_by_key ON mediation_keys (network, ad_key)",
            """
            CREATE TABLE analytics_batches (
                batch_id TEXT PRIMARY KEY,
                project_id INTEGER NOT NULL REFERENCES projects (id) ON DELETE CASCADE,
                platform INTEGER NOT NULL,
                build TEXT NOT NULL,
                event_count INTEGER NOT NULL,
                received_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE analytics_events (
                event_id TEXT PRIMARY KEY,
                batch_id TEXT NOT NULL REFERENCES analytics_batches (batch_id) ON DELETE CASCADE,
                project_id INTEGER NOT NULL,
                occurred_at BIGINT NOT NULL,
                kind INTEGER NOT NULL,
                status TEXT,
                progression1 TEXT,
                progression2 TEXT,
                action TEXT,
                ad_type TEXT,
                ad_sdk_name TEXT,
                ad_placement TEXT)
            """,
            "CREATE INDEX analytics_events_by_project ON analytics_events (project_id, kind)",
            "CREATE INDEX analytics_events_by_batch ON analytics_events (batch_id)",
        ]),
        new(4, "creative files kept in the database",
        [
            """
            CREATE TABLE creative_files (
                file_link TEXT PRIMARY KEY,
                sha256 {{blob}} NOT NULL,
                length BIGINT NOT NULL,
                updated_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE creative_chunks (
                file_link TEXT NOT NULL REFERENCES creative_files (file_link) ON DELETE CASCADE,
                seq INTEGER NOT NULL,
                data {{blob}} NOT NULL,
                PRIMARY KEY (file_link, seq))
            """,
        ]),
        new(5, "analytics event times flagged when far from the arrival",
        [
            "ALTER TABLE analytics_events ADD COLUMN time_flag INTEGER NOT NULL DEFAULT 0",
        ]),
        new(6, "configuration revisions, audit log, console users and sessions",
        [
            """
            CREATE TABLE config_revisions (
                feed_id {{bigid}},
                scope TEXT NOT NULL,
                number BIGINT NOT NULL,
                author TEXT NOT NULL,
                published_at BIGINT NOT NULL,
                comment TEXT,
                kind TEXT NOT NULL,
                document TEXT NOT NULL,
                UNIQUE (scope, number))
            """,
            """
            CREATE TABLE audit_log (
                id BIGINT PRIMARY KEY,
                at BIGINT NOT NULL,
                actor TEXT NOT NULL,
                action TEXT NOT NULL,
                target TEXT NOT NULL,
                detail TEXT NOT NULL,
                previous_hash TEXT NOT NULL,
                hash TEXT NOT NULL)
            """,
            """
            CREATE TABLE console_users (
                name TEXT PRIMARY KEY,
                role INTEGER NOT NULL,
                password_hash {{blob}} NOT NULL,
                salt {{blob}} NOT NULL,
                iterations INTEGER NOT NULL,
                created_at BIGINT NOT NULL,
                last_sign_in_at BIGINT,
                failed_count INTEGER NOT NULL DEFAULT 0,
                locked_until BIGINT)
            """,
            """
            CREATE TABLE console_sessions (
                token_hash {{blob}} PRIMARY KEY,
                user_name TEXT NOT NULL REFERENCES console_users (name) ON DELETE CASCADE,
                anti_forgery TEXT NOT NULL,
                expires_at BIGINT NOT NULL)
            """,
            "CREATE INDEX console_sessions_by_user ON console_sessions (user_name)",
        ]),
        // Days are UTC days since 1970-01-01, hours likewise. The counters carry a slot, one per collector
        // writer, so writers side by side never wait on each other's row; readers sum the slots.
        new(7, "analytics installs, sessions, purchases, impressions and daily rollups",
        [
            "ALTER TABLE analytics_batches ADD COLUMN install_id TEXT",
            "ALTER TABLE analytics_batches ADD COLUMN os TEXT",
            "ALTER TABLE analytics_batches ADD COLUMN queue_length INTEGER",
            "ALTER TABLE analytics_batches ADD COLUMN evicted INTEGER",
            "ALTER TABLE analytics_events ADD COLUMN session_id TEXT",
            "ALTER TABLE analytics_events ADD COLUMN session_number INTEGER",
            "ALTER TABLE analytics_events ADD COLUMN length {{real}}",
            "ALTER TABLE analytics_events ADD COLUMN product TEXT",
            "ALTER TABLE analytics_events ADD COLUMN price {{real}}",
            "ALTER TABLE analytics_events ADD COLUMN currency TEXT",
            "ALTER TABLE analytics_events ADD COLUMN transaction_id TEXT",
            "ALTER TABLE analytics_events ADD COLUMN network TEXT",
            """
            CREATE TABLE analytics_installs (
                project_id INTEGER NOT NULL,
                platform INTEGER NOT NULL,
                install_id TEXT NOT NULL,
                first_day INTEGER,
                first_impression_day INTEGER,
                first_purchase_day INTEGER,
                last_batch_at BIGINT NOT NULL,
                queue_length INTEGER,
                evicted BIGINT NOT NULL,
                os TEXT,
                PRIMARY KEY (project_id, platform, install_id))
            """,
            "CREATE INDEX analytics_installs_by_day ON analytics_installs (project_id, first_day)",
            "CREATE INDEX analytics_installs_by_batch ON analytics_installs (project_id, last_batch_at)",
            """
            CREATE TABLE analytics_daily_active (
                project_id INTEGER NOT NULL,
                day INTEGER NOT NULL,
                platform INTEGER NOT NULL,
                install_id TEXT NOT NULL,
                PRIMARY KEY (project_id, day, platform, install_id))
            """,
            """
            CREATE TABLE analytics_daily_totals (
                project_id INTEGER NOT NULL,
                day INTEGER NOT NULL,
                platform INTEGER NOT NULL,
                slot INTEGER NOT NULL,
                events BIGINT NOT NULL,
                sessions BIGINT NOT NULL,
                session_seconds {{real}} NOT NULL,
                house_shows BIGINT NOT NULL,
                house_clicks BIGINT NOT NULL,
                PRIMARY KEY (project_id, day, platform, slot))
            """,
            """
            CREATE TABLE analytics_daily_revenue (
                project_id INTEGER NOT NULL,
                day INTEGER NOT NULL,
                platform INTEGER NOT NULL,
                currency TEXT NOT NULL,
                slot INTEGER NOT NULL,
                purchases BIGINT NOT NULL,
                revenue {{real}} NOT NULL,
                PRIMARY KEY (project_id, day, platform, currency, slot))
            """,
            """
            CREATE TABLE analytics_daily_impressions (
                project_id INTEGER NOT NULL,
                day INTEGER NOT NULL,
                platform INTEGER NOT NULL,
                ad_format TEXT NOT NULL,
                placement TEXT NOT NULL,
                slot INTEGER NOT NULL,
                impressions BIGINT NOT NULL,
                PRIMARY KEY (project_id, day, platform, ad_format, placement, slot))
            """,
            """
            CREATE TABLE analytics_daily_levels (
                project_id INTEGER NOT NULL,
                day INTEGER NOT NULL,
                platform INTEGER NOT NULL,
                progression TEXT NOT NULL,
                slot INTEGER NOT NULL,
                starts BIGINT NOT NULL,
                completes BIGINT NOT NULL,
                fails BIGINT NOT NULL,
                PRIMARY KEY (project_id, day, platform, progression, slot))
            """,
            """
            CREATE TABLE analytics_health_hourly (
                project_id INTEGER NOT NULL,
                hour INTEGER NOT NULL,
                platform INTEGER NOT NULL,
                slot INTEGER NOT NULL,
                batches BIGINT NOT NULL,
                events BIGINT NOT NULL,
                duplicate_batches BIGINT NOT NULL,
                duplicate_events BIGINT NOT NULL,
                far_past BIGINT NOT NULL,
                far_future BIGINT NOT NULL,
                delay_minute BIGINT NOT NULL,
                delay_ten_minutes BIGINT NOT NULL,
                delay_hour BIGINT NOT NULL,
                delay_day BIGINT NOT NULL,
                delay_week BIGINT NOT NULL,
                delay_later BIGINT NOT NULL,
                PRIMARY KEY (project_id, hour, platform, slot))
            """,
            """
            CREATE TABLE analytics_refusals (
                project_id INTEGER NOT NULL,
                hour INTEGER NOT NULL,
                reason TEXT NOT NULL,
                slot INTEGER NOT NULL,
                refusals BIGINT NOT NULL,
                PRIMARY KEY (project_id, hour, reason, slot))
            """,
            // What the raw events already tell: their counts, house ads and levels (older games sent no install).
            """
            INSERT INTO analytics_daily_totals (project_id, day, platform, slot, events, sessions, session_seconds, house_shows, house_clicks)
            SELECT e.project_id, e.occurred_at / 86400000, b.platform, 0, COUNT(*), 0, 0,
                SUM(CASE WHEN e.kind = 1 AND e.action = 'Show' THEN 1 ELSE 0 END),
                SUM(CASE WHEN e.kind = 1 AND e.action = 'Clicked' THEN 1 ELSE 0 END)
            FROM analytics_events e JOIN analytics_batches b ON b.batch_id = e.batch_id
            WHERE e.time_flag = 0
            GROUP BY e.project_id, e.occurred_at / 86400000, b.platform
            """,
            """
            INSERT INTO analytics_daily_levels (project_id, day, platform, progression, slot, starts, completes, fails)
            SELECT e.project_id, e.occurred_at / 86400000, b.platform, e.progression1, 0,
                SUM(CASE WHEN e.status = 'Start' THEN 1 ELSE 0 END),
                SUM(CASE WHEN e.status = 'Complete' THEN 1 ELSE 0 END),
                SUM(CASE WHEN e.status = 'Fail' THEN 1 ELSE 0 END)
            FROM analytics_events e JOIN analytics_batches b ON b.batch_id = e.batch_id
            WHERE e.time_flag = 0 AND e.kind = 0 AND e.progression2 IS NULL
            GROUP BY e.project_id, e.occurred_at / 86400000, b.platform, e.progression1
            """,
        ]),
        new(8, "each store transaction's purchase counted once",
        [
            """
            CREATE TABLE analytics_purchase_transactions (
                project_id INTEGER NOT NULL,
                platform INTEGER NOT NULL,
                transaction_id TEXT NOT NULL,
                event_id TEXT NOT NULL,
                PRIMARY KEY (project_id, platform, transaction_id))
            """,
            """
            INSERT INTO analytics_purchase_transactions (project_id, platform, transaction_id, event_id)
            SELECT e.project_id, b.platform, e.transaction_id, MIN(e.event_id)
            FROM analytics_events e JOIN analytics_batches b ON b.batch_id = e.batch_id
            WHERE e.kind = 3 AND e.transaction_id IS NOT NULL
            GROUP BY e.project_id, b.platform, e.transaction_id
            """,
        ]),
    ];

    /// <summary>
    /// Takes the version of the last step, not the highest number found, so a step added anywhere
    /// but at the end would give a wrong answer. With the present list it is 8. It is worked out on
    /// each read, so adding a step needs no second edit here; an empty list would make it throw.
    /// </summary>
    public static int Latest => All[^1].Version;
}
