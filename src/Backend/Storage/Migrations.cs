namespace Vornhaus.Backend.Storage;

/// <summary>
/// The schema, as numbered steps applied in order and recorded in schema_migrations. The same text serves
/// both databases; the few type words that differ are written as tokens the dialect replaces.
/// </summary>
/// <remarks>Never edit a step that has shipped: add the next one.</remarks>
internal static class Migrations
{
    internal sealed record Step(int Version, string Description, string[] Statements);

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
    ];

    public static int Latest => All[^1].Version;
}
