-- Every room the rooms service opened, with the accounts that sat in it; the back-end checks match pots against it.
CREATE TABLE room_records (
    id TEXT PRIMARY KEY,
    name TEXT NOT NULL,
    max_players INTEGER NOT NULL,
    bet BIGINT NOT NULL,
    opened_at BIGINT NOT NULL,
    ended_at BIGINT NULL
);
CREATE INDEX ix_room_records_name ON room_records (name, opened_at);
CREATE TABLE room_members (
    room_id TEXT NOT NULL REFERENCES room_records (id),
    account_id TEXT NOT NULL,
    joined_at BIGINT NOT NULL,
    PRIMARY KEY (room_id, account_id)
);
CREATE INDEX ix_room_members_account ON room_members (account_id);
