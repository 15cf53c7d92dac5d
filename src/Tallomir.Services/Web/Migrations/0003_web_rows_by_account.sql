-- Nickname and league rows belong to the account, not to the display name: a renamed player keeps them, and whoever
-- takes a freed name starts without them. A row whose name no account holds keeps the name as a placeholder owner
-- until that player writes again. The league number and coins now come from the back-end's league tables.
CREATE TABLE web_players_owned (
    player_id TEXT PRIMARY KEY,
    username TEXT NOT NULL,
    nickname TEXT NOT NULL,
    created_at BIGINT NOT NULL,
    updated_at BIGINT NOT NULL
);
INSERT INTO web_players_owned (player_id, username, nickname, created_at, updated_at)
SELECT COALESCE((SELECT a.id FROM backend_accounts a WHERE a.display_name = w.username), 'name:' || w.username),
       w.username, w.nickname, w.created_at, w.updated_at
FROM web_players w;
DROP TABLE web_players;
ALTER TABLE web_players_owned RENAME TO web_players;
CREATE INDEX ix_web_players_username ON web_players (username);

CREATE TABLE web_league_owned (
    player_id TEXT PRIMARY KEY,
    username TEXT NOT NULL,
    image TEXT NOT NULL,
    joined_at BIGINT NOT NULL,
    updated_at BIGINT NOT NULL
);
INSERT INTO web_league_owned (player_id, username, image, joined_at, updated_at)
SELECT COALESCE((SELECT a.id FROM backend_accounts a WHERE a.display_name = w.username), 'name:' || w.username),
       w.username, w.image, w.joined_at, w.updated_at
FROM web_league w;
DROP TABLE web_league;
ALTER TABLE web_league_owned RENAME TO web_league;
