-- The game's web scripts: nicknames per back-end display name, and the latest app version. Times are Unix seconds.
CREATE TABLE web_players (
    username TEXT PRIMARY KEY,
    nickname TEXT NOT NULL,
    created_at BIGINT NOT NULL,
    updated_at BIGINT NOT NULL
);
CREATE TABLE web_version (
    id INTEGER PRIMARY KEY,
    version TEXT NOT NULL,
    updated_at BIGINT NOT NULL,
    updated_by TEXT NOT NULL
);
-- Every coin change an operator made through add_coins.php, so a league total can be explained.
CREATE TABLE web_coin_changes (
    username TEXT NOT NULL,
    amount BIGINT NOT NULL,
    total_after BIGINT NOT NULL,
    changed_at BIGINT NOT NULL
);
CREATE INDEX ix_web_coin_changes_user ON web_coin_changes (username, changed_at);
