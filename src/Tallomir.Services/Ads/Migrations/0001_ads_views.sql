-- Views of the house videos: who watched which one, for how long it runs, and how it ended.
-- Times are Unix milliseconds of the services' clock.
CREATE TABLE ads_views (
    id TEXT PRIMARY KEY,
    player_id TEXT NOT NULL,
    game_id TEXT NOT NULL,
    placement TEXT NOT NULL,
    video TEXT NOT NULL,
    length_ms BIGINT NOT NULL,
    started_at BIGINT NOT NULL,
    state TEXT NOT NULL,
    ended_at BIGINT NULL
);
CREATE INDEX ix_ads_views_player ON ads_views (player_id, started_at);
