-- The web league tables. seq breaks ties between equal coin totals: who joined first ranks first.
CREATE TABLE web_league (
    seq INTEGER PRIMARY KEY,
    username TEXT NOT NULL UNIQUE,
    league TEXT NOT NULL,
    coins BIGINT NOT NULL,
    image TEXT NOT NULL,
    joined_at BIGINT NOT NULL,
    updated_at BIGINT NOT NULL
);
CREATE INDEX ix_web_league_rank ON web_league (league, coins, seq);
